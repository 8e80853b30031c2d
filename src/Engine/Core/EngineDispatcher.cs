using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Work handed to an engine's main thread (the thread running its frame). Any thread may post;
/// the engine runs what was posted once a frame, right after the subsystems' <c>BeginFrame</c>, in
/// the order it was posted; work posted by that work waits for the next frame. The main thread is
/// the one that runs the frames.
/// </summary>
/// <remarks>
/// While a frame runs, <see cref="Context"/> is the thread's synchronization context, so a plain
/// <c>await</c> begun in a frame comes back to the main thread whichever thread completed it. Code
/// that may be started outside a frame (a test calling in between frames, a tool) awaits through
/// <see cref="Resume(Task)"/> instead: a context captured outside a frame is the caller's (a test
/// runner's thread pool), and a continuation posted there would touch the engine from a foreign thread.
/// </remarks>
public sealed class EngineDispatcher
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly GameEngine _engine;
    private int _mainThread = Environment.CurrentManagedThreadId;

    internal EngineDispatcher(GameEngine engine)
    {
        _engine = engine;
        Context = new DispatcherContext(this);
    }

    /// <summary>The synchronization context that posts here.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>How many actions wait for their turn.</summary>
    public int Pending => _pending.Count;

    /// <summary>True on the engine's main thread: the one that ran its last frame (before the first, the one that built it).</summary>
    public bool IsOnMainThread => Volatile.Read(ref _mainThread) == Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Awaits a task and goes on on the main thread: inline when it completes there, else at the next drain.</summary>
    public MainThreadAwaitable Resume(Task task) => new(this, task);

    /// <inheritdoc cref="Resume(Task)"/>
    public MainThreadAwaitable<T> Resume<T>(Task<T> task) => new(this, task);

    /// <summary>
    /// Runs what is waiting now (not what it posts in turn) and returns how many ran. The engine
    /// calls it each frame; a caller that must see posted work done before going on (a flush at
    /// shutdown, a test between frames) may call it from the engine's thread. A failure is logged
    /// and the rest still run.
    /// </summary>
    public int RunPending()
    {
        var ran = 0;
        for (var count = _pending.Count; count > 0 && _pending.TryDequeue(out var action); count--)
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _engine.Log.Error("Work handed to the main thread failed: " + ex);
            }
        }

        return ran;
    }

    /// <summary>Makes the calling thread the main thread and installs the context for the frame; disposing puts the thread's own context back.</summary>
    internal FrameScope EnterFrame()
    {
        Volatile.Write(ref _mainThread, Environment.CurrentManagedThreadId);
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        return new FrameScope(outer);
    }

    /// <summary>
    /// Runs a continuation once a task is done: inline when it completes on the main thread, else
    /// posted. A synchronous continuation rather than an awaiter's: the runtime never inlines those
    /// under a context of its own type (this one, in a frame) and would send them to the thread pool.
    /// </summary>
    internal void WhenDone(Task task, Action continuation) =>
        task.ContinueWith(
            static (_, state) => ((Continuation)state!).Run(),
            new Continuation(this, continuation),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

    private sealed record Continuation(EngineDispatcher Dispatcher, Action Then)
    {
        public void Run()
        {
            if (Dispatcher.IsOnMainThread)
            {
                Then();
            }
            else
            {
                Dispatcher.Post(Then);
            }
        }
    }

    internal readonly struct FrameScope(SynchronizationContext? outer) : IDisposable
    {
        public void Dispose() => SynchronizationContext.SetSynchronizationContext(outer);
    }

    private sealed class DispatcherContext(EngineDispatcher dispatcher) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => dispatcher.Post(() => d(state));

        /// <summary>Runs at once on the main thread; from any other thread it would have to block on the frame, so it is refused.</summary>
        public override void Send(SendOrPostCallback d, object? state)
        {
            if (!dispatcher.IsOnMainThread)
            {
                throw new InvalidOperationException("Work can be sent to the main thread only from its own frame; post it instead.");
            }

            d(state);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
