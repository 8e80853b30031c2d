using System.Collections.Concurrent;
using System.Diagnostics;

namespace FlipHaul.Bench.Network;

/// <summary>
/// Work handed to a machine's own thread: the scenario asks, the machine runs the pending work
/// before its next frame, and the answer (or the error) goes back to the one who asked.
/// </summary>
internal sealed class MachineWork(string machineName, TimeSpan answerLimit)
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Runs on the machine's thread before its next frame and waits for the result.</summary>
    public T Ask<T>(Func<T> question)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending.Enqueue(() =>
        {
            try
            {
                answer.SetResult(question());
            }
            catch (Exception e)
            {
                answer.SetException(e);
            }
        });
        return answer.Task.Wait(answerLimit) ? answer.Task.Result : throw new TimeoutException($"{machineName} did not answer");
    }

    /// <summary>Polls a condition on the machine's thread until it holds or the time is up.</summary>
    public bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (Ask(condition))
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return false;
    }

    /// <summary>Runs what was asked so far; called by the machine's thread only.</summary>
    public void RunPending()
    {
        while (_pending.TryDequeue(out var work))
        {
            work();
        }
    }
}
