using System.Runtime.InteropServices;
using Engine.Logging;
using FlipHaul.Server;
using FlipHaul.Server.Services;
using Net.Lobby;

var log = new Log();
log.AddSink(new ConsoleLogSink());
var servicesOptions = ServicesCommandLine.Parse(args, Environment.GetEnvironmentVariable, out var lobbyArgs, out var servicesError);
var options = ServerCommandLine.Parse(lobbyArgs, out var error, out var help);
if (help)
{
    Console.WriteLine(ServerCommandLine.Usage);
    Console.WriteLine(ServicesCommandLine.Usage);
    return 0;
}

if (options is null || servicesOptions is null)
{
    log.Error(servicesError ?? error!);
    return 2;
}

using var server = new LobbyServer(options, log);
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
