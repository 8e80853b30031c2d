using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace LobbySoak;

/// <summary>
/// Datagrams from many ports that never become a connection: one captured connection request
/// replayed from thousands of ports each second, handshakes of another version and session
/// handshakes sent to the lobby, and garbage (random bytes, and random headers the transport
/// knows, fragments among them).
/// </summary>
internal sealed class DatagramFlood(IPEndPoint server, double scale)
{
    private readonly List<(Socket Socket, byte[] Datagram, double PerSecond)> _replays = [];
    private readonly List<Socket> _garbage = [];
    private readonly Random _random = new(7);

    public long Sent { get; private set; }

    public void Prepare(byte[] connectRequest, byte[] wrongVersion, byte[] sessionToLobby)
    {
        AddReplays(connectRequest, (int)(5500 * scale), 60, 1.0);
        AddReplays(wrongVersion, (int)(200 * scale), 80, 1.0 / 6);
        AddReplays(sessionToLobby, (int)(50 * scale), 81, 1.0 / 5);
        for (var i = 0; i < (int)(500 * scale); i++)
        {
            _garbage.Add(Bound(IPAddress.Parse($"127.0.0.{90 + (i % 5)}")));
        }
    }

    /// <summary>Sends until the deadline: replays at their rates, garbage at about 2,700 datagrams a second.</summary>
    public void Run(long deadline, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var due = new double[_replays.Count];
        var garbageSent = 0L;
        var buffer = new byte[1400];
        while (Stopwatch.GetTimestamp() < deadline && !stop.IsCancellationRequested)
        {
            var seconds = clock.Elapsed.TotalSeconds;
            for (var i = 0; i < _replays.Count; i++)
            {
                if (seconds >= due[i])
                {
                    var (socket, datagram, perSecond) = _replays[i];
                    due[i] = seconds + (1 / perSecond);
                    SendTo(socket, datagram, datagram.Length);

                    // Garbage from the very port just refused: it once met a half-made peer the
                    // transport kept for a refusal and threw in the library for each datagram.
                    var length = Garbage(buffer, channelled: true);
                    SendTo(socket, buffer, length);
                }
            }

            while (garbageSent < seconds * 2700 * scale && _garbage.Count > 0)
            {
                var length = Garbage(buffer, channelled: false);
                SendTo(_garbage[(int)(garbageSent % _garbage.Count)], buffer, length);
                garbageSent++;
            }

            Thread.Sleep(5);
        }

        foreach (var socket in _replays.Select(r => r.Socket).Concat(_garbage))
        {
            socket.Dispose();
        }
    }

    private void AddReplays(byte[] datagram, int count, int addressByte, double perSecond)
    {
        for (var i = 0; i < count; i++)
        {
            _replays.Add((Bound(IPAddress.Parse($"127.0.0.{addressByte + (i / 1000)}")), datagram, perSecond));
        }
    }

    private int Garbage(byte[] buffer, bool channelled)
    {
        var length = 1 + _random.Next(buffer.Length - 1);
        _random.NextBytes(buffer.AsSpan(0, length));
        if (channelled)
        {
            buffer[0] = 1; // a channelled datagram of connection number 0
        }
        else if (_random.Next(3) == 0)
        {
            // A header the transport knows: a kind below 20, sometimes flagged as a fragment.
            buffer[0] = (byte)(_random.Next(20) | (_random.Next(2) == 0 ? 0x80 : 0));
        }

        return length;
    }

    private void SendTo(Socket socket, byte[] data, int length)
    {
        try
        {
            socket.SendTo(data, 0, length, SocketFlags.None, server);
            Sent++;
        }
        catch (SocketException)
        {
            // A full send buffer drops the datagram, as a network would.
        }
    }

    private static Socket Bound(IPAddress address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4096, Blocking = false };
        socket.Bind(new IPEndPoint(address, 0));
        return socket;
    }
}
