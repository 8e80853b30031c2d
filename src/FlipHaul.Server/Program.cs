using System.Runtime.InteropServices;
using Engine.Logging;
using FlipHaul.Server;
using FlipHaul.Server.Lobby;
using FlipHaul.Server.Services;
using Net.Lobby;

var log = new Log();
log.AddSink(new ConsoleLogSink());
var storeOptions = LobbyStoreCommandLine.Parse(args, Environment.GetEnvironmentVariable, out var serverArgs, out var storeError);
var servicesOptions = ServicesCommandLine.Parse(serverArgs, Environment.GetEnvironmentVariable, out var lobbyArgs, out var servicesError);
var options = ServerCommandLine.Parse(lobbyArgs, out var error, out var help);
if (help)
{
    Console.WriteLine(ServerCommandLine.Usage);
    Console.WriteLine(ServicesCommandLine.Usage);
    Console.WriteLine(LobbyStoreCommandLine.Usage);
    return 0;
}

if (options is null || servicesOptions is null || storeOptions is null)
{
    log.Error(storeError ?? servicesError ?? error!);
    return 2;
}

// Disposed after the server: a clean stop takes this process's sessions off the shared list at once.
using var store = storeOptions.IsShared ? await PostgresSessionStore.OpenAsync(storeOptions, $"{options.Address}:{options.Port}", log) : null;
if (storeOptions.IsShared && store is null)
{
    return 1;
}

using var server = new LobbyServer(options, log, store);
if (!server.Start())
{
    log.Error($"FlipHaul lobby server could not listen on {options.Address}:{options.Port}");
    return 1;
}

using var services = ServicesStartup.Start(servicesOptions, options.Address, server.Port, log, out var servicesFailed);
if (servicesFailed)
{
    return 1;
}

// Said only now that the loop below answers: until the first poll the socket takes connection
// requests but nothing accepts them, and a client that starts on this line would wait out the
// game services' start-up (longer than its connect timeout on a loaded machine).
log.Info($"FlipHaul lobby server started on port {server.Port}");

using var stop = new CancellationTokenSource();
void RequestStop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}

using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
while (!stop.IsCancellationRequested)
{
    server.Poll();
    Thread.Sleep(1);
}

log.Info($"FlipHaul lobby server stopping ({server.SessionCount} sessions, {server.ClientCount} clients)");
return 0;
