using Engine.Logging;
using FlipHaul.Server;
using Net.Lobby;

var log = new Log();
log.AddSink(new ConsoleLogSink());
var options = ServerCommandLine.Parse(args, out var error);
if (options is null)
{
    log.Error(error!);
    return 2;
}

using var server = new LobbyServer(options, log);
if (!server.Start())
{
    log.Error($"FlipHaul lobby server could not listen on port {options.Port}");
    return 1;
}

log.Info($"FlipHaul lobby server started on port {server.Port}");
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
while (!stop.IsCancellationRequested)
{
    server.Poll();
    Thread.Sleep(1);
}

log.Info($"FlipHaul lobby server stopping ({server.SessionCount} sessions, {server.ClientCount} clients)");
return 0;
