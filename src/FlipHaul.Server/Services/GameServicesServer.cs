using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using FlipHaul.GameServices.Moderation;
using FlipHaul.GameServices.Protocol;
using FlipHaul.GameServices.Storage;
using FlipHaul.Server.Services.Runs;

namespace FlipHaul.Server.Services;

/// <summary>
/// Sign-in, leaderboards and achievements over TCP: each request and answer is one length-prefixed
/// JSON message (see <see cref="MessageFraming"/>). Connections are served on the thread pool, each
/// in its own loop; the store does the rest.
/// </summary>
internal sealed class GameServicesServer : IDisposable
{
    private readonly ServicesOptions _options;
    private readonly Log _log;
    private readonly ServiceStore _store;
    private readonly IDisposable? _dialect;
    private readonly RequestHandler _handler;
    private readonly RunChecker _checker;
    private readonly RunReports _runs;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots;
    private readonly PlayerRateLimits _limits;
    private readonly LogLimiter _limitedLog;
    private readonly Dictionary<IPAddress, int> _byAddress = [];
    private readonly HashSet<ConnectionState> _open = new(ReferenceEqualityComparer.Instance);
    private readonly Lock _gate = new();
    private TcpListener? _listener;
    private Task? _accepting;
    private Task? _sweeping;
    private int _connections;

    public GameServicesServer(ServicesOptions options, Log log)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        ISqlDialect dialect = options.PostgresConnection is { } postgres ? new PostgresDialect(postgres) : new SqliteDialect(options.DatabasePath);
        _dialect = dialect as IDisposable;
        _store = new ServiceStore(dialect);
        _limits = new PlayerRateLimits(options);
        _limitedLog = new LogLimiter(log);
        _checker = new RunChecker(options.RunChecker, options.RunCheckLimits, log);
        _runs = new RunReports(_store, _checker, log);
        _handler = new RequestHandler(_store, _limits, _limitedLog, BlockList.Read(options.BlockListPath, text => _limitedLog.Warning("block list", "Game services: " + text), "names on the boards go unfiltered"), _runs);
        _slots = new SemaphoreSlim(options.MaxConnections, options.MaxConnections);
    }

    public int Port { get; private set; }

    public int ConnectionCount => Volatile.Read(ref _connections);

    /// <summary>Where the data is, in words fit for the log (a PostgreSQL database by name only).</summary>
    public string StorageDescription => _store.Dialect switch
    {
        PostgresDialect pg => $"PostgreSQL database '{pg.Database}'",
        SqliteDialect sqlite => $"SQLite file '{sqlite.Path}'",
        var other => other.Name,
    };

    /// <summary>Brings the database's schema up to date and starts listening; false (with the reason logged) when either fails.</summary>
    public async Task<bool> StartAsync()
    {
        try
        {
            var version = await _store.MigrateAsync(_stop.Token).ConfigureAwait(false);
            _log.Info($"Game services storage: {StorageDescription}, schema version {version}");
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or InvalidOperationException or ArgumentException)
        {
            _log.Error($"Game services could not open {StorageDescription}: {ex.Message}");
            return false;
        }

        try
        {
            _listener = new TcpListener(_options.Address ?? IPAddress.Any, _options.Port ?? 0);
            _listener.Start();
        }
        catch (SocketException ex)
        {
            _log.Error($"Game services could not listen on {_options.Address}:{_options.Port}: {ex.Message}");
            return false;
        }

        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptLoopAsync(_listener, _stop.Token);
        _sweeping = SweepAsync(_stop.Token);
        return true;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Stop();
        try
        {
            _accepting?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

        _store.Dispose();
        _dialect?.Dispose();
        _limits.Dispose();
        _runs.Dispose();
        _checker.Dispose();
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address.MapToIPv4() ?? IPAddress.None;
            if (Refusal(address) is { } refusal)
            {
                _limitedLog.Warning("refused connection", $"Game services: closed a new connection from {address}: {refusal}");
                client.Dispose();
                continue;
            }

            if (!_slots.Wait(0, CancellationToken.None))
            {
                _limitedLog.Warning("connections full", $"Game services: {_options.MaxConnections} connections are open; one more was closed");
                client.Dispose();
                continue;
            }

            var state = new ConnectionState(address);
            Track(state, open: true);
            _ = ServeAsync(client, state, stop);
        }
    }

    /// <summary>Why a new connection from the address is not taken, or null: the address's share of the connections is used up.</summary>
    private string? Refusal(IPAddress address)
    {
        lock (_gate)
        {
            var held = _byAddress.GetValueOrDefault(address);
            if (held >= _options.MaxConnectionsPerAddress)
            {
                return $"it has {held} connections open, the most one address may";
            }

            return _open.Count * 2 >= _options.MaxConnections && held >= _options.CrowdedConnectionsPerAddress
                ? $"the server is crowded and it has {held} connections open"
                : null;
        }
    }

    private void Track(ConnectionState state, bool open)
    {
        lock (_gate)
        {
            if (open)
            {
                _open.Add(state);
                _byAddress[state.Address] = _byAddress.GetValueOrDefault(state.Address) + 1;
            }
            else if (_open.Remove(state) && --_byAddress[state.Address] <= 0)
            {
                _byAddress.Remove(state.Address);
            }
        }
    }

    /// <summary>
    /// Once a second: closes connections that have not signed in by the deadline, and, while
    /// three quarters of the connections are open, those silent past the crowded idle time; and
    /// tells what the limited log held back.
    /// </summary>
    private async Task SweepAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                foreach (var state in Overdue())
                {
                    await state.Closing.CancelAsync().ConfigureAwait(false);
                }

                _limitedLog.Flush();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private List<ConnectionState> Overdue()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var signIn = (long)(_options.SignInDeadline.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        var idle = (long)(_options.CrowdedIdleTimeout.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        lock (_gate)
        {
            var crowded = _open.Count * 4 >= _options.MaxConnections * 3;
            return [.. _open.Where(s => (s.PlayerId is null && now - s.Opened > signIn) || (crowded && now - s.LastActive > idle))];
        }
    }

    private async Task ServeAsync(TcpClient client, ConnectionState state, CancellationToken stop)
    {
        Interlocked.Increment(ref _connections);
        try
        {
            client.NoDelay = true;
            using (client)
            using (var closing = CancellationTokenSource.CreateLinkedTokenSource(stop, state.Closing.Token))
            {
                await using var stream = client.GetStream();
                try
                {
                    await ServeRequestsAsync(stream, state, closing.Token).ConfigureAwait(false);
                }
                catch (ProtocolException ex)
                {
                    _limitedLog.Warning("protocol broken", $"Game services: closed a connection from {state.Address} that broke the protocol ({ex.Message})");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The game went away or the server is stopping: nothing of the connection is kept.
        }
        finally
        {
            Track(state, open: false);
            state.Closing.Dispose();
            Interlocked.Decrement(ref _connections);
            _slots.Release();
        }
    }

    private async Task ServeRequestsAsync(Stream stream, ConnectionState state, CancellationToken stop)
    {
        while (true)
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
            idle.CancelAfter(_options.IdleTimeout);
            // Only a signed-in player may send a request over the usual bound, and only a best time with its run.
            var bound = state.PlayerId is null ? ProtocolLimits.MaxRequestBytes : ProtocolLimits.MaxRunRequestBytes;
            var body = await MessageFraming.ReadFrameAsync(stream, bound, idle.Token).ConfigureAwait(false);
            if (body is null)
            {
                return;
            }

            state.LastActive = System.Diagnostics.Stopwatch.GetTimestamp();
            var request = MessageFraming.Decode(body, ServiceJsonContext.Default.ServiceRequest);
            if (body.Length > ProtocolLimits.MaxRequestBytes && request?.Op != ServiceOps.ReportRun)
            {
                throw new ProtocolException($"a request of {body.Length} bytes is over {ProtocolLimits.MaxRequestBytes} and not a best time with its run");
            }

            var response = request is null
                ? ServiceResponse.Failure(0, ServiceErrors.BadRequest, "the message is not a request in JSON")
                : await HandleSafelyAsync(request, state, stop).ConfigureAwait(false);
            await MessageFraming.WriteFrameAsync(stream, MessageFraming.Encode(response, ServiceJsonContext.Default.ServiceResponse), stop).ConfigureAwait(false);
        }
    }

    private async Task<ServiceResponse> HandleSafelyAsync(ServiceRequest request, ConnectionState state, CancellationToken stop)
    {
        try
        {
            return await _handler.HandleAsync(request, state, stop).ConfigureAwait(false);
        }
        catch (System.Data.Common.DbException ex)
        {
            _limitedLog.Error("store failed", $"Game services: the store failed a '{LogText.Cut(request.Op, 40)}' request: {ex.Message}");
            return ServiceResponse.Failure(request.Seq, ServiceErrors.ServerError, StoreFailure.Describe(ex));
        }
    }
}
