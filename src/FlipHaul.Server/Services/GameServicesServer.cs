using System.Net;
using System.Net.Sockets;
using Engine.Logging;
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
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots;
    private TcpListener? _listener;
    private Task? _accepting;
    private int _connections;

    public GameServicesServer(ServicesOptions options, Log log)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        ISqlDialect dialect = options.PostgresConnection is { } postgres ? new PostgresDialect(postgres) : new SqliteDialect(options.DatabasePath);
        _dialect = dialect as IDisposable;
        _store = new ServiceStore(dialect);
        _checker = new RunChecker(options.RunChecker, options.RunCheckLimits, log);
        _handler = new RequestHandler(_store, new PlayerRateLimits(options.ReportsPerSecond, options.ReportBurst), _checker, log);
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

            if (!_slots.Wait(0, CancellationToken.None))
            {
                _log.Warning($"Game services: {_options.MaxConnections} connections are open; one more was closed");
                client.Dispose();
                continue;
            }

            _ = ServeAsync(client, stop);
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken stop)
    {
        Interlocked.Increment(ref _connections);
        try
        {
            client.NoDelay = true;
            using (client)
            {
                await using var stream = client.GetStream();
                try
                {
                    await ServeRequestsAsync(stream, new ConnectionState(), stop).ConfigureAwait(false);
                }
                catch (ProtocolException ex)
                {
                    _log.Warning($"Game services: closed a connection that broke the protocol ({ex.Message})");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The game went away or the server is stopping: nothing of the connection is kept.
        }
        finally
        {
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
            _log.Error($"Game services: the store failed a '{request.Op}' request: {ex.Message}");
            return ServiceResponse.Failure(request.Seq, ServiceErrors.ServerError, "the server could not reach its database");
        }
    }
}
