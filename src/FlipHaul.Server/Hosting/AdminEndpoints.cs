/*
 * Runs a small Kestrel application that turns health checks and metrics into HTTP answers.
 * StartAsync maps the routes, binds the port and wraps the running app in an instance, or disposes
 * the app and returns null when it cannot listen. Both health routes get a problem text or null
 * from ServerHealth and leave it to Answer to choose the status. The caller owns the instance and
 * stops the listening by disposing it.
 */
using Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace FlipHaul.Server.Hosting;

/// <summary>
/// The operator's endpoints, plain HTTP on their own (by default loopback) port, apart from the
/// players' ports: "GET /healthz" (200 "alive", or 503 and why), "GET /readyz" (200 "ready", or
/// 503 and why: starting, stopping, the lobby loop behind, the database silent) and "GET /metrics"
/// (Prometheus' text format).
/// </summary>
internal sealed class AdminEndpoints : IAsyncDisposable
{
    private readonly WebApplication _app;

    private AdminEndpoints(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The endpoints listening, or null with the reason logged.</summary>
    public static async Task<AdminEndpoints?> StartAsync(AdminOptions options, ServerHealth health, ServerMetrics metrics, Log log)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = 64;
            kestrel.Limits.MaxRequestBodySize = 0;
            // A null port is treated as 0 here, which makes the system pick a free one, so a
            // caller that wants no endpoints must not call this method.
            kestrel.Listen(options.Address, options.Port ?? 0);
        });
        var app = builder.Build();
        app.MapGet("/healthz", (HttpContext context) => Answer(context, health.NotAlive(), "alive"));
        app.MapGet("/readyz", async (HttpContext context) => await Answer(context, await health.NotReadyAsync(context.RequestAborted).ConfigureAwait(false), "ready").ConfigureAwait(false));
        app.MapMetrics("/metrics", metrics.Registry);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch (IOException ex)
        {
            log.Error($"FlipHaul admin endpoints could not listen on {options.Address}:{options.Port}: {ex.Message}");
            await app.DisposeAsync().ConfigureAwait(false);
            return null;
        }

        // The bound address is known only after the start: with port 0 configured, this is where
        // the number the system chose, say 49321, is read back for the log and for Port.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        log.Info($"FlipHaul admin endpoints (/healthz, /readyz, /metrics) on http://{options.Address}:{port}");
        return new AdminEndpoints(app, port);
    }

    public async ValueTask DisposeAsync()
    {
        // Requests in progress get two seconds to end; running out of them is swallowed below, so
        // the app is disposed either way.
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// A null problem gives 200 and the fine word, any other text gives 503 and itself as the body;
    /// no-store keeps a cache from replaying an outdated state.
    /// </summary>
    private static Task Answer(HttpContext context, string? problem, string fine)
    {
        context.Response.StatusCode = problem is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync((problem ?? fine) + "\n", context.RequestAborted);
    }
}
