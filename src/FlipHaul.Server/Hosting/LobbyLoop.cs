using Engine.Logging;
using Microsoft.Extensions.Hosting;
using Net.Lobby;

namespace FlipHaul.Server.Hosting;

/// <summary>
/// The lobby's poll loop on a thread of its own. It turns from <see cref="Begin"/> (just after the
/// lobby listens, so the lobby answers while the game services start) until the host stops; the
/// host (and systemd, told READY=1 after it) counts the server started once everything listens
/// and the loop has turned.
/// </summary>
internal sealed class LobbyLoop(LobbyServer server, ServerHealth health, Log log) : IHostedService, IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly ManualResetEventSlim _turned = new();
    private Thread? _thread;
    private bool _disposed;

    /// <summary>Starts the loop and waits for its first poll.</summary>
    public void Begin()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Lobby loop" };
        _thread.Start();
        _turned.Wait();
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        health.State = ServerState.Running;

        // Said only now that everything listens and the loop answers: a client that starts on
        // this line finds the lobby and the services.
        log.Info($"FlipHaul lobby server started on port {server.Port}");
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        _thread?.Join(TimeSpan.FromSeconds(5));
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stop.Cancel();
        _thread?.Join(TimeSpan.FromSeconds(5));
        _stop.Dispose();
        _turned.Dispose();
    }

    private void Run()
    {
        while (!_stop.IsCancellationRequested)
        {
            server.Poll();
            health.Polled();
            _turned.Set();
            Thread.Sleep(1);
        }
    }
}
