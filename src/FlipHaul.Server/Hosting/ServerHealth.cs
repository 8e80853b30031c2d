using System.Diagnostics;

namespace FlipHaul.Server.Hosting;

/// <summary>
/// What /healthz and /readyz answer. Alive: the lobby's loop polled within <see cref="StuckAfter"/>
/// (5 s; a loop that stopped turning is a process to restart). Ready: running (not starting, not
/// stopping), alive, the loop polled within a second and the database answered within
/// <see cref="DatabaseTimeout"/> (2 s; when the server has game services).
/// </summary>
internal sealed class ServerHealth(Func<CancellationToken, Task<bool>>? databaseAnswers, TimeSpan? stuckAfter = null, TimeSpan? databaseTimeout = null)
{
    private static readonly TimeSpan PollingWithin = TimeSpan.FromSeconds(1);
    private long _lastPoll;
    private int _state = (int)ServerState.Starting;

    public TimeSpan StuckAfter { get; } = stuckAfter ?? TimeSpan.FromSeconds(5);

    public TimeSpan DatabaseTimeout { get; } = databaseTimeout ?? TimeSpan.FromSeconds(2);

    public ServerState State
    {
        get => (ServerState)Volatile.Read(ref _state);
        set => Volatile.Write(ref _state, (int)value);
    }

    /// <summary>Called by the lobby's loop after each poll.</summary>
    public void Polled() => Volatile.Write(ref _lastPoll, Stopwatch.GetTimestamp());

    /// <summary>Null when alive, else why not.</summary>
    public string? NotAlive()
    {
        var since = SinceLastPoll();
        return since is { } time && time > StuckAfter ? $"the lobby loop has not run for {time.TotalSeconds:0.0} s" : null;
    }

    /// <summary>Null when ready for players, else why not.</summary>
    public async Task<string?> NotReadyAsync(CancellationToken cancel)
    {
        switch (State)
        {
            case ServerState.Starting:
                return "starting";
            case ServerState.Stopping:
                return "stopping";
        }

        if (SinceLastPoll() is not { } since || since > PollingWithin || since > StuckAfter)
        {
            return NotAlive() ?? "the lobby loop is behind";
        }

        if (databaseAnswers is null)
        {
            return null;
        }

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(DatabaseTimeout);
        try
        {
            return await databaseAnswers(limit.Token).WaitAsync(limit.Token).ConfigureAwait(false) ? null : "the database does not answer";
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return $"the database did not answer within {DatabaseTimeout.TotalSeconds:0.#} s";
        }
    }

    private TimeSpan? SinceLastPoll()
    {
        var last = Volatile.Read(ref _lastPoll);
        return last == 0 ? null : Stopwatch.GetElapsedTime(last);
    }
}
