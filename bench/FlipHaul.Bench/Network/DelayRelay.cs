using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FlipHaul.Bench.Network;

/// <summary>
/// A UDP relay on loopback that holds every datagram for half the round trip before passing it on,
/// in both directions: a client sends to <see cref="EndPoint"/> instead of the host, and the relay
/// talks to the host from one socket per client. Datagrams leave in the order they came; with a
/// loss share, each datagram in either direction is dropped with that chance (seeded, so a run repeats).
/// </summary>
internal sealed class DelayRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _host;
    private readonly long _delayTicks;
    private readonly Dictionary<IPEndPoint, Socket> _backs = [];
    private readonly PriorityQueue<(Socket From, EndPoint To, byte[] Data), long> _due = new();
    private readonly Lock _gate = new();
    private readonly double _loss;
    private readonly Random _random;
    private readonly List<Thread> _threads = [];
    private volatile bool _stop;

    public DelayRelay(IPEndPoint host, TimeSpan roundTrip, double loss = 0, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(loss, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(loss, 1);
        _host = host;
        _loss = loss;
        _random = new Random(seed);
        _delayTicks = (long)(roundTrip.TotalSeconds / 2 * Stopwatch.Frequency);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)_front.LocalEndPoint!;
        Start(() => ReceiveFront());
        Start(SendDue);
    }

    /// <summary>Where clients send to reach the host through the relay.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>Datagrams dropped on purpose so far.</summary>
    public int Dropped { get; private set; }

    public void Dispose()
    {
        // The flag is set before the sockets close, because closing them ends the blocking
        // receives with exceptions that the loops swallow only when stopping.
        _stop = true;
        _front.Dispose();
        lock (_gate)
        {
            foreach (var back in _backs.Values)
            {
                back.Dispose();
            }
        }

        // Joined outside the lock, since a thread still waiting for it could not end.
        _threads.ForEach(t => t.Join(1000));
    }

    private void Start(Action loop)
    {
        var thread = new Thread(() =>
        {
            try
            {
                // The filter's type pattern covers both exceptions, so either one is swallowed
                // only after the stop flag is set.
                loop();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException && _stop)
            {
            }
        })
        { IsBackground = true, Name = "Delay relay" };
        _threads.Add(thread);
        thread.Start();
    }

    private void ReceiveFront()
    {
        var buffer = new byte[64 * 1024];
        while (!_stop)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var length = _front.ReceiveFrom(buffer, ref from);
            var client = (IPEndPoint)from;
            // Copied because the buffer is reused by the next receive while this datagram still
            // waits in the queue.
            Enqueue(BackFor(client), _host, buffer.AsSpan(0, length).ToArray());
        }
    }

    private Socket BackFor(IPEndPoint client)
    {
        lock (_gate)
        {
            if (_backs.TryGetValue(client, out var back))
            {
                return back;
            }

            back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Bound before its receive thread starts, as receiving needs a local address.
            back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _backs[client] = back;
            Start(() => ReceiveBack(back, client));
            return back;
        }
    }

    private void ReceiveBack(Socket back, IPEndPoint client)
    {
        var buffer = new byte[64 * 1024];
        while (!_stop)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var length = back.ReceiveFrom(buffer, ref from);
            Enqueue(_front, client, buffer.AsSpan(0, length).ToArray());
        }
    }

    private void Enqueue(Socket from, EndPoint to, byte[] data)
    {
        lock (_gate)
        {
            if (_loss > 0 && _random.NextDouble() < _loss)
            {
                Dropped++;
                return;
            }

            _due.Enqueue((from, to, data), Stopwatch.GetTimestamp() + _delayTicks);
        }
    }

    private void SendDue()
    {
        while (!_stop)
        {
            while (TakeDue() is { } item)
            {
                item.From.SendTo(item.Data, item.To);
            }

            Thread.Sleep(1);
        }
    }

    private (Socket From, EndPoint To, byte[] Data)? TakeDue()
    {
        lock (_gate)
        {
            // Gives null when the queue is empty or its earliest entry is not yet due; peek and
            // dequeue share one lock, so they see the same entry.
            return _due.TryPeek(out var item, out var due) && due <= Stopwatch.GetTimestamp() ? _due.Dequeue() : null;
        }
    }
}
