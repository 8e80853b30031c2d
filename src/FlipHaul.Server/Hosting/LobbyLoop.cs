using Engine.Logging;
using Microsoft.Extensions.Hosting;
using Net.Lobby;

namespace FlipHaul.Server.Hosting;

/// <summary>The lobby's poll loop on a thread of its own, for as long as the host runs.</summary>
internal sealed class LobbyLoop(LobbyServer server, ServerHealth health, Log log) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.Factory.StartNew(() => Run(stoppingToken), stoppingToken, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private void Run(CancellationToken stop)
    {
        server.Poll();
        health.Polled();
        health.State = ServerState.Running;

        // Said only now that the loop answers: until the first poll the socket takes connection
        // requests but nothing accepts them, and a client that starts on this line would wait out
        // the start-up (longer than its connect timeout on a loaded machine).
        log.Info($"FlipHaul lobby server started on port {server.Port}");
        while (!stop.IsCancellationRequested)
        {
            server.Poll();
            health.Polled();
            Thread.Sleep(1);
        }
    }
}
