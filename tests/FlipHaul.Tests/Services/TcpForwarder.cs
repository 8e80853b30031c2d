using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace FlipHaul.Tests.Services;

/// <summary>
/// One loopback address in front of several servers, as a balancer is: each connection goes to the
/// next server in turn, and to the one after it when that one does not take it (it is gone). Bytes are
/// copied both ways untouched (TLS runs end to end); when either side closes or fails, both close.
/// A test can hold back what one server answers (its requests still reach it) and cut its connections,
/// as a balancer does when that server dies with answers not yet sent.
/// </summary>
internal sealed class TcpForwarder : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IReadOnlyList<int> _ports;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly ConcurrentDictionary<CancellationTokenSource, int> _open = new();
    private readonly ConcurrentDictionary<int, bool> _held = new();
    private int _next;

    public TcpForwarder(IReadOnlyList<int> ports)
    {
        _ports = ports;
        _listener.Start();
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>From now on nothing more the server on <paramref name="port"/> sends goes on to the games.</summary>
    public void HoldAnswersFrom(int port) => _held[port] = true;

    /// <summary>Closes every connection to the server on <paramref name="port"/>, both sides.</summary>
    public void Cut(int port)
    {
        foreach (var (connection, to) in _open)
        {
            if (to == port)
            {
                connection.Cancel();
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ForwardAsync(client));
        }
    }

    private async Task ForwardAsync(TcpClient client)
    {
        using (client)
        {
            var (server, port) = await ConnectToAnyAsync().ConfigureAwait(false);
            if (server is null)
            {
                return;
            }

            using (server)
            using (var both = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                _open[both] = port;
                var up = CopyAsync(client.GetStream(), server.GetStream(), () => false, both.Token);
                var down = CopyAsync(server.GetStream(), client.GetStream(), () => _held.ContainsKey(port), both.Token);
                await Task.WhenAny(up, down).ConfigureAwait(false);
                _open.TryRemove(both, out _);
                await both.CancelAsync().ConfigureAwait(false);
            }
        }
    }

    private async Task<(TcpClient? Server, int Port)> ConnectToAnyAsync()
    {
        var first = Interlocked.Increment(ref _next);
        for (var i = 0; i < _ports.Count; i++)
        {
            var server = new TcpClient();
            try
            {
                var port = _ports[(first + i) % _ports.Count];
                await server.ConnectAsync(IPAddress.Loopback, port, _stop.Token).ConfigureAwait(false);
                return (server, port);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                server.Dispose();
            }
        }

        return (null, 0);
    }

    private static async Task CopyAsync(NetworkStream from, NetworkStream to, Func<bool> held, CancellationToken stop)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                while (held())
                {
                    await Task.Delay(5, stop).ConfigureAwait(false);
                }

                var read = await from.ReadAsync(buffer, stop).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }

                await to.WriteAsync(buffer.AsMemory(0, read), stop).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }
}
