using Engine.Core;
using Engine.Logging;

namespace FlipHaul.Services.Client;

/// <summary>Runs pieces of work off the main thread one after another, in the order they were given.</summary>
public sealed class SerialWork
{
    private readonly Lock _gate = new();
    private Task _last = Task.CompletedTask;

    /// <summary>Starts <paramref name="work"/> after everything given before it; a failure is the caller's to handle inside the work.</summary>
    public Task Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            _last = _last.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            return _last;
        }
    }

    /// <summary>
    /// Runs a call of the services in turn and hands its result to <paramref name="callback"/> on the
    /// main thread. A fault is logged and the result dropped: the frame loop must not break for a
    /// fault in the services, and the stored keys are not touched.
    /// </summary>
    public void Run<T>(Func<Task<T>> work, EngineDispatcher main, Action<T> callback, Log log) =>
        Enqueue(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                main.Post(() => callback(result));
            }
            catch (Exception ex)
            {
                log.Error($"A game-services call failed: {ex.GetType().Name}: {ex.Message}");
            }
        });

    /// <summary>Waits until the work given so far is done (for shutting down and for tests).</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        Task last;
        lock (_gate)
        {
            last = _last;
        }

        try
        {
            return last.Wait(limit);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}
