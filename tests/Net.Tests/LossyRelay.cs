/*
 * Passes UDP datagrams between a client and a host through two sockets, losing some on purpose.
 * The front socket faces the client and the back socket faces the host, so each side sees a single
 * steady peer address. One background thread per direction blocks in Receive, draws from the
 * shared random generator under the lock, then drops or forwards. Dispose ends both threads by
 * closing the sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>
/// A UDP relay on loopback between one client and a host that drops a share of the datagrams in
/// each direction (seeded, so a run repeats its pattern): the client connects to <see cref="EndPoint"/>.
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    private readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _host;
    private readonly double _loss;
    private readonly Random _random;
    private readonly Lock _lock = new();
    private readonly Thread _forward;
    private readonly Thread _backward;
    /// <summary>
    /// Address of the latest sender on the front socket, written by one thread and read by the
    /// other. Until the client has sent something it is null, and datagrams from the host go
    /// nowhere.
    /// </summary>
    private volatile IPEndPoint? _client;
    private volatile bool _stopped;

    public LossyRelay(IPEndPoint host, double loss, int seed)
    {
        (_host, _loss, _random) = (host, loss, new Random(seed));
        _forward = new Thread(() => Pump(_front, toHost: true)) { IsBackground = true, Name = "Relay to host" };
        _backward = new Thread(() => Pump(_back, toHost: false)) { IsBackground = true, Name = "Relay to client" };
        // Started last, since both threads use the fields set above.
        _forward.Start();
        _backward.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_front.Client.LocalEndPoint!;

    public int Dropped { get; private set; }

    public int Passed { get; private set; }

    private void Pump(UdpClient from, bool toHost)
    {
        var remote = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            byte[] datagram;
            try
            {
                datagram = from.Receive(ref remote);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            if (toHost)
            {
                _client = remote;
            }

            // Random is not thread-safe and both directions share it and the counters. NextDouble
            // lies in [0, 1), so a loss of 0 drops nothing and a loss of 1 drops everything.
            lock (_lock)
            {
                if (_random.NextDouble() < _loss)
                {
                    Dropped++;
                    continue;
                }

                Passed++;
            }

            try
            {
                if (toHost)
                {
                    _back.Send(datagram, datagram.Length, _host);
                }
                else if (_client is { } client)
                {
                    _front.Send(datagram, datagram.Length, client);
                }
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        _stopped = true;
        // Closing the sockets wakes threads blocked in Receive; joining first would hang while no
        // datagram arrives.
        _front.Dispose();
        _back.Dispose();
        _forward.Join();
        _backward.Join();
    }
}
