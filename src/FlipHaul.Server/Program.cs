/*
 * Starts the lobby server process, runs it until the host is told to stop, and returns the exit
 * code: 2 for options that cannot be used, 1 for a part that could not start, 0 otherwise. Options
 * are parsed first, then the shared store, admin endpoints, lobby server, loop and game services
 * start in that order, and the generic host waits for shutdown. The using declarations are
 * disposed in reverse, so moving one changes the order of the shutdown.
 */
using Engine.Logging;
using FlipHaul.Server;
using FlipHaul.Server.Hosting;
using FlipHaul.Server.Lobby;
using FlipHaul.Server.Services;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Net.Lobby;

// Ordinal keys make variable names case-sensitive on every platform.
var variables = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>().ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? string.Empty, StringComparer.Ordinal);
// The shared lobby store's options come out first; the rest is the server configuration's.
var storeOptions = LobbyStoreCommandLine.Parse(args, name => variables.GetValueOrDefault(name), out var serverArgs, out var storeError);
var configuration = ServerConfiguration.Load(serverArgs, variables, out var error);
// Version and help are answered before the store options are checked, so they work even when those
// are wrong.
if (configuration is { Version: true })
{
    Console.WriteLine($"FlipHaul.Server {ServerVersion.Text} (game-services schema {FlipHaul.GameServices.Storage.Migrations.Latest}, lobby protocol {Net.Transport.NetworkSettings.CurrentProtocolVersion})");
    return 0;
}

if (configuration is { Help: true })
{
    Console.WriteLine(ServerCommandLine.Usage);
    Console.WriteLine(ServicesCommandLine.Usage);
    Console.WriteLine(ServerConfiguration.Usage);
    Console.WriteLine(LobbyStoreCommandLine.Usage);
    return 0;
}

var log = new Log();
// The configuration may be null here; text output then carries the error messages below.
log.AddSink(new ServerLogSink(configuration?.LogOutput ?? LogOutput.Text));
if (storeOptions is null)
{
    log.Error($"{storeError}; {LobbyStoreCommandLine.Usage}");
    return 2;
}

if (configuration is null)
{
    // Errors from ServerCommandLine already end with its usage text, which is not added twice.
    log.Error(error!.Contains(ServerCommandLine.Usage, StringComparison.Ordinal) ? error : $"{error}; {ServerCommandLine.Usage}");
    return 2;
}

// Disposed after the server: a clean stop takes this process's sessions off the shared list at once.
using var store = storeOptions.IsShared
    ? await PostgresSessionStore.OpenAsync(storeOptions, $"{configuration.Lobby.Address}:{configuration.Lobby.Port}", log)
    : null;
// A process told to share its list does not fall back to one of its own; OpenAsync has logged the
// reason.
if (storeOptions.IsShared && store is null)
{
    return 1;
}

using var metrics = new ServerMetrics();
using var server = new LobbyServer(configuration.Lobby, log, store);
var servicesOptions = configuration.Services;
GameServicesServer? services = null;
// The lambda reads the variable at each call: until services is assigned below, or if it stays
// null, the check answers true.
var health = new ServerHealth(cancel => services?.Store.PingAsync(cancel) ?? Task.FromResult(true));
await using var admin = configuration.Admin.Port is null ? null : await AdminEndpoints.StartAsync(configuration.Admin, health, metrics, log);
// A null admin is a failure only when a port was configured.
if (configuration.Admin.Port is not null && admin is null)
{
    return 1;
}

if (!server.Start())
{
    log.Error($"FlipHaul lobby server could not listen on {configuration.Lobby.Address}:{configuration.Lobby.Port}");
    return 1;
}

using var loop = new LobbyLoop(server, health, log);
loop.Begin();
metrics.Observe("lobby_sessions", "Sessions listed by the lobby", () => server.SessionCount);
metrics.Observe("lobby_clients", "Clients connected to the lobby", () => server.ClientCount);
metrics.Observe("lobby_remote_sessions", "Sessions the region's other lobby processes list through the shared store", () => server.RemoteSessionCount);
server.ChangesPushed += metrics.ListsPushed;
// Uses the server's own port, because the configured one may be 0, which picks a free port at
// Start.
services = ServicesStartup.Start(servicesOptions, configuration.Lobby.Address, server.Port, log, out var servicesFailed, metrics.Meter);
using var servicesLifetime = services;
if (servicesFailed)
{
    return 1;
}

// Without the defaults the host reads no settings files, variables or arguments itself.
var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, Args = [], ContentRootPath = AppContext.BaseDirectory });
builder.Logging.ClearProviders();
builder.Services.AddSystemd();
builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
// Hands the host the loop already begun above. The container disposes what this factory returns
// and the using does so again, so LobbyLoop.Dispose must bear two calls.
builder.Services.AddHostedService(_ => loop);
using var host = builder.Build();
// Runs as the stop begins, before the hosted services are stopped, so health reports it during the
// shutdown.
host.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(() => health.State = ServerState.Stopping);
await host.StartAsync();
await host.WaitForShutdownAsync();
log.Info($"FlipHaul lobby server stopping ({server.SessionCount} sessions, {server.ClientCount} clients)");
return 0;
