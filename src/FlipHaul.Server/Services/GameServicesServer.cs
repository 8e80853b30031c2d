/*
 * Hosts the game services as an HTTPS endpoint on Kestrel and owns the parts behind it. The
 * constructor builds the store, the limits, the run checks and the handler; StartAsync then
 * migrates the database, loads the certificate, listens and starts the sweep, in that order. A
 * request passes the connection limits, TLS and the chain of middleware before ServiceEndpoint
 * hands it to the RequestHandler. The session tokens and the limited log are shared by the request
 * path and the sweep. Dispose cancels the common stop token, then takes the parts down from the
 * web application inwards.
 */
using System.Net;
using System.Security.Authentication;
using Engine.Logging;
using FlipHaul.GameServices.Moderation;
using FlipHaul.GameServices.Protocol;
using FlipHaul.GameServices.Storage;
using FlipHaul.Server.Services.Runs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace FlipHaul.Server.Services;

/// <summary>
/// Sign-in, leaderboards and achievements as HTTP/JSON over TLS on Kestrel (see <see cref="ServiceRoutes"/>).
/// The limits run in order before a request's work: connections per address (before TLS), the
/// caller's session, the body's bound, the rate limits; the store does the rest.
/// </summary>
internal sealed class GameServicesServer : IDisposable
{
    private readonly ServicesOptions _options;
    private readonly Log _log;
    private readonly ServiceStore _store;
    /// <summary>
    /// The same object the store works through, kept a second time because the store is not what
    /// disposes the dialect here; null when the dialect has nothing to release.
    /// </summary>
    private readonly IDisposable? _dialect;
    private readonly RequestHandler _handler;
    private readonly RunChecker _checker;
    private readonly RunReports _runs;
    private readonly CancellationTokenSource _stop = new();
    private readonly PlayerRateLimits _limits;
    private readonly LogLimiter _limitedLog;
    private readonly SessionTokens _tokens;
    private readonly ConnectionLimits _connections;
    private readonly ServicesMeasurements _measurements;
    /// <summary>
    /// Null until StartAsync has a certificate; Dispose relies on that to tell whether there is a
    /// host to stop.
    /// </summary>
    private WebApplication? _app;
    private Task? _sweeping;

    /// <param name="meter">Where the services' measurements go; null: none are taken.</param>
    public GameServicesServer(ServicesOptions options, Log log, System.Diagnostics.Metrics.Meter? meter = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        // Any non-null PostgreSQL setting wins, and DatabasePath is then not used.
        ISqlDialect dialect = options.PostgresConnection is { } postgres ? new PostgresDialect(postgres) : new SqliteDialect(options.DatabasePath);
        _dialect = dialect as IDisposable;
        _store = new ServiceStore(dialect);
        _limits = new PlayerRateLimits(options);
        // Must exist before the handler and the connection limits below, which are given it; the
        // block list may also warn through it while it is being read.
        _limitedLog = new LogLimiter(log);
        _checker = new RunChecker(options.RunChecker, options.RunCheckLimits, log);
        _runs = new RunReports(_store, _checker, log);
        _handler = new RequestHandler(_store, _limits, _limitedLog, BlockList.Read(options.BlockListPath, text => _limitedLog.Warning("block list", "Game services: " + text), "names on the boards go unfiltered"), _runs);
        _tokens = new SessionTokens(options.SessionLifetime, options.MaxSessions);
        _connections = new ConnectionLimits(options, _limitedLog);
        // The counts are passed as functions, so a measurement reads the figure of that moment
        // rather than the one at construction.
        _measurements = new ServicesMeasurements(meter, () => _tokens.Count, () => _connections.Count);
    }

    /// <summary>
    /// Stays 0 until StartAsync succeeds, then holds the port really bound.
    /// </summary>
    public int Port { get; private set; }

    public int ConnectionCount => _connections.Count;

    public int SessionCount => _tokens.Count;

    public ServiceStore Store => _store;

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
            // Runs before anything listens, so no request can meet a schema that is not yet up to
            // date.
            var version = await _store.MigrateAsync(_stop.Token).ConfigureAwait(false);
            _log.Info($"Game services storage: {StorageDescription}, schema version {version}");
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or InvalidOperationException or ArgumentException)
        {
            _log.Error($"Game services could not open {StorageDescription}: {ex.Message}");
            return false;
        }

        System.Security.Cryptography.X509Certificates.X509Certificate2 certificate;
        try
        {
            certificate = ServicesCertificate.Load(_options, _log);
        }
        catch (InvalidOperationException ex)
        {
            _log.Error($"Game services have no certificate to serve: {ex.Message}");
            return false;
        }

        // Stored before it is started, so that Dispose also releases a host whose listening
        // failed.
        _app = Build(certificate);
        try
        {
            await _app.StartAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (IOException ex)
        {
            _log.Error($"Game services could not listen on {_options.Address}:{_options.Port}: {ex.Message}");
            return false;
        }

        // Kestrel fills in its addresses only once started. With no port configured it binds port
        // 0, the system picks one, say 49731, and that number is what Port reports.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        // Started last, so a failed start leaves no timer running.
        _sweeping = SweepAsync(_stop.Token);
        return true;
    }

    public void Dispose()
    {
        // Comes first because it ends the sweep's wait and any start still under way.
        _stop.Cancel();
        if (_app is not null)
        {
            // Running requests get two seconds to finish. When that runs out, the cancellation is
            // swallowed so that the disposals below still happen.
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                _app.StopAsync(grace.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
            }

            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        // The store outlives the web application because requests use it until the host is gone.
        // The dialect follows the store that works through it, and the run reports go before the
        // checker they call.
        _store.Dispose();
        _dialect?.Dispose();
        _limits.Dispose();
        _runs.Dispose();
        _checker.Dispose();
        _stop.Dispose();
    }

    private WebApplication Build(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate)
    {
        // The content root is the program's own folder, so it does not depend on the directory the
        // server was started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = _options.MaxConnections;
            // Zero turns away every upgraded connection, such as a WebSocket; only plain requests
            // are served.
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.MaxRequestBodySize = ProtocolLimits.MaxRunRequestBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 8 * 1024;
            kestrel.Limits.MaxRequestLineSize = 1024;
            kestrel.Limits.KeepAliveTimeout = _options.IdleTimeout;
            // The same setting bounds the TLS handshake below, but the two are timed separately.
            kestrel.Limits.RequestHeadersTimeout = _options.HandshakeTimeout;
            // Without an address it listens on every IPv4 interface; without a port it passes 0,
            // which lets the system choose.
            kestrel.Listen(_options.Address ?? IPAddress.Any, _options.Port ?? 0, listen =>
            {
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                // Connection middleware runs in the order it is added. This must stay above
                // UseHttps, or each connection would cost a handshake before it is counted.
                listen.Use(_connections.Middleware);
                listen.UseHttps(https =>
                {
                    https.ServerCertificate = certificate;
                    https.SslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13;
                    https.HandshakeTimeout = _options.HandshakeTimeout;
                });
            });
        });
        var app = builder.Build();
        // The first one added is the outermost: the measurements surround the fault handling,
        // which surrounds the session, body and rate checks. Moving a line changes what the ones
        // above it can see or catch.
        app.UseMiddleware<ServiceMetricsMiddleware>(_measurements);
        app.UseMiddleware<ServiceFaultMiddleware>(_limitedLog);
        app.UseMiddleware<ServiceSessionMiddleware>(_tokens);
        app.UseMiddleware<ServiceBodyLimitMiddleware>(_limitedLog);
        app.UseMiddleware<ServiceLimitsMiddleware>(_limits, _limitedLog);
        var endpoint = new ServiceEndpoint(_handler, _tokens, _limitedLog, _measurements);
        app.MapPost(ServiceRoutes.Pattern, endpoint.HandleAsync);
        return app;
    }

    /// <summary>Every few seconds: drops expired session tokens and tells what the limited log held back.</summary>
    private async Task SweepAsync(CancellationToken stop)
    {
        // Ticks that fall due while a pass is running merge into one, so passes never overlap or
        // pile up.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            // Cancelling the stop token makes this wait throw, which the catch below takes as the
            // normal end of the loop.
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                _tokens.Sweep();
                _limitedLog.Flush();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
