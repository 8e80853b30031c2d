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
