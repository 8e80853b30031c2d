using System.Collections.Concurrent;

namespace FlipHaul.Services.Client;

/// <summary>Work finished on other threads, handed back to run on the main thread at the start of a frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action) => _pending.Enqueue(action);

    /// <summary>Runs what is waiting (not what those actions post in turn); returns how many ran.</summary>
    public int RunPending(Action<Exception>? failed = null)
    {
        var count = _pending.Count;
        var ran = 0;
        while (ran < count && _pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex) when (failed is not null)
            {
                failed(ex);
            }
        }

        return ran;
    }
}
