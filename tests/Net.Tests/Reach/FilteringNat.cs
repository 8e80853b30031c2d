using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Net.Tests.Reach;

/// <summary>
/// A home router in front of one server, as far as that server's traffic goes: machines inside
/// send to <see cref="Inside"/>, each inside socket gets an outside socket of its own that talks to
/// the server, and an outside socket passes on only what the server sends (address-and-port-
/// dependent filtering). The outside port is what the server sees as the machine's public address;
/// anyone else sending there is dropped, so punching through it cannot work.
/// </summary>
internal sealed class FilteringNat : IDisposable
{
    private readonly Socket _inside = Bound();
    private readonly IPEndPoint _server;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _outside = new();
    private readonly Thread _thread;
    private volatile bool _running = true;

    public FilteringNat(IPEndPoint server)
    {
        _server = server;
        _thread = new Thread(Run) { IsBackground = true, Name = "FilteringNat" };
        _thread.Start();
    }

    public IPEndPoint Inside => (IPEndPoint)_inside.LocalEndPoint!;

    /// <summary>Datagrams that reached an outside port from someone other than the server.</summary>
    public int Filtered;

    public void Dispose()
    {
        _running = false;
        _thread.Join();
        _inside.Dispose();
        foreach (var socket in _outside.Values)
        {
            socket.Dispose();
        }
    }

    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void Run()
    {
        var buffer = new byte[2048];
        while (_running)
        {
            var idle = true;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (_inside.Available > 0)
            {
                idle = false;
                var length = _inside.ReceiveFrom(buffer, ref from);
                var source = (IPEndPoint)from;
                var outside = _outside.GetOrAdd(source, _ => Bound());
                outside.SendTo(buffer.AsSpan(0, length), SocketFlags.None, _server);
            }

            foreach (var (inside, outside) in _outside)
            {
                while (outside.Available > 0)
                {
                    idle = false;
                    var length = outside.ReceiveFrom(buffer, ref from);
                    if (from.Equals(_server))
                    {
                        _inside.SendTo(buffer.AsSpan(0, length), SocketFlags.None, inside);
                    }
                    else
                    {
                        Interlocked.Increment(ref Filtered);
                    }
                }
            }

            if (idle)
            {
                Thread.Sleep(1);
            }
        }
    }
}
