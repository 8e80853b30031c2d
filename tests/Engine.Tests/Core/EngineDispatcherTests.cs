/*
 * Exercises an engine's dispatcher through headless hosts stepped by hand: posted callbacks,
 * awaits that resume on the engine's thread, and the synchronization context in force during and
 * after a frame. Most tests queue work, often from a short-lived worker thread, check that nothing
 * has run yet, then step a frame and look at what was recorded. The last test runs two engines on
 * their own threads and uses a barrier to fix when work is posted and when frames run.
 */
using System.Collections.Concurrent;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>Work handed back to an engine's main thread: from other threads, by awaits, and with two engines in one process.</summary>
public sealed class EngineDispatcherTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>A context like a test runner's: it keeps what is posted to it instead of running it.</summary>
    private sealed class KeepingContext : SynchronizationContext
    {
        public int Posted;

        /// <summary>
        /// Drops the callback and only counts it, so an await that captured this context would
        /// never continue, and the count would show it.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posted);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame_in_the_order_posted()
    {
        var host = new HeadlessHost();
        var ran = new List<(int Item, int Thread, bool InFrame)>();
        var mainThread = Environment.CurrentManagedThreadId;
        // The worker has ended before this returns, so the list needs no lock, and finding it
        // empty shows that posting does not run the work inline.
        OnWorker(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                // A lambda captures the loop variable itself, so without this copy the callbacks
                // would all read 200 once the loop is over.
                var item = i;
                host.Engine.Dispatcher.Post(() => ran.Add((item, Environment.CurrentManagedThreadId, SynchronizationContext.Current == host.Engine.Dispatcher.Context)));
            }
        });

        Assert.Empty(ran);
        host.Step();
        Assert.Equal(Enumerable.Range(0, 200), ran.Select(r => r.Item));
        Assert.All(ran, r => Assert.Equal((mainThread, true), (r.Thread, r.InFrame)));
    }

    [Fact]
    public void Work_runs_after_the_subsystems_begin_the_frame_and_before_starts_and_what_it_posts_waits_a_frame()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.AddSubsystem(new JournalSubsystem(journal));
        var recorder = new GameObject("R", host.Engine).AddComponent<Recorder>();
        recorder.OnStart = _ => journal.Add("Start");
        host.Engine.Dispatcher.Post(() =>
        {
            journal.Add("first");
            // Posted while the queue is being run, so it must wait for the second step; otherwise
            // a callback that reposts itself could keep a frame from ending.
            host.Engine.Dispatcher.Post(() => journal.Add("posted by first"));
        });

        host.Step();
        Assert.Equal(["BeginFrame", "first", "Start"], journal);
        host.Step();
        Assert.Equal(["BeginFrame", "first", "Start", "BeginFrame", "posted by first"], journal);
    }

    [Fact]
    public void A_failing_piece_of_work_is_logged_and_the_rest_still_run()
    {
        var host = new HeadlessHost();
        var ran = 0;
        host.Engine.Dispatcher.Post(() => throw new InvalidOperationException("broken callback"));
        // Queued after the failing callback on purpose: it runs only if the exception does not
        // stop the rest of the queue.
        host.Engine.Dispatcher.Post(() => ran++);
        host.Step();
        Assert.Equal(1, ran);
        Assert.Contains(host.Capture.Entries, e => e.Message.Contains("broken callback", StringComparison.Ordinal));
    }

    [Fact]
    public void An_await_begun_in_a_frame_comes_back_to_the_main_thread_when_a_worker_completes_it()
    {
        var host = new HeadlessHost();
        var done = new TaskCompletionSource<int>();
        var after = new ConcurrentQueue<int>();
        var recorder = new GameObject("R", host.Engine).AddComponent<Recorder>();
        // The start callback runs inside the frame, so the await captures the engine's context.
        // Begun outside a frame, a plain await would capture whatever context the caller had.
        recorder.OnStart = r => _ = AwaitIn(done.Task, after);

        host.Step();
        OnWorker(() => done.SetResult(7));
        Assert.Empty(after);
        host.Step();
        Assert.Equal([Environment.CurrentManagedThreadId], after);
    }

    [Fact]
    public void The_threads_own_context_is_back_after_a_frame()
    {
        var host = new HeadlessHost();
        var own = new KeepingContext();
        // Kept so the finally block can give the test thread its context back, even when an
        // assertion fails.
        var before = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(own);
        try
        {
            host.Step();
            Assert.Same(own, SynchronizationContext.Current);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(before);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Resume_continues_on_the_main_thread_even_when_the_await_began_outside_a_frame_under_another_context(bool completedByWorker)
    {
        // Between frames a caller's own context is current; were it captured, the continuation
        // would be posted there and run on one of its threads beside the frame.
        var host = new HeadlessHost();
        var foreign = new KeepingContext();
        var done = new TaskCompletionSource<int>();
        var after = new ConcurrentQueue<(int Thread, bool InFrame)>();
        var before = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(foreign);
        try
        {
            // Runs synchronously up to its await, so the await begins with the foreign context
            // current and no frame under way.
            _ = ResumeIn(host.Engine.Dispatcher, done.Task, after);
            if (completedByWorker)
            {
                OnWorker(() => done.SetResult(1));
                Assert.Empty(after);
                // The worker's completion only queues the continuation; this frame runs it.
                host.Step();
            }
            else
            {
                // As the lobby client completes an answer while it polls in the frame.
                host.Engine.AddSubsystem(new CompletingSubsystem(done));
                // The task completes in BeginFrame, and posted work runs after that, so a single
                // step is enough here too.
                host.Step();
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(before);
        }

        Assert.Equal([(Environment.CurrentManagedThreadId, true)], after);
        Assert.Equal(0, foreign.Posted);
    }

    [Fact]
    public void Sending_from_another_thread_is_refused_and_posting_is_not()
    {
        var host = new HeadlessHost();
        var context = host.Engine.Dispatcher.Context;
        var ran = 0;
        Exception? error = null;
        // The exception is caught on the worker, where it would otherwise go unhandled and end the
        // process. The final count of 1 also shows that the refused callback never ran.
        OnWorker(() => error = Record.Exception(() => context.Send(_ => ran++, null)));
        Assert.IsType<InvalidOperationException>(error);
        OnWorker(() => context.Post(_ => ran++, null));
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Two_engines_on_two_threads_each_run_only_their_own_work_on_their_own_thread()
    {
        var engines = new[] { new HeadlessHost(), new HeadlessHost() };
        var seen = new ConcurrentBag<(int Engine, int Thread)>[] { [], [] };
        var stepping = new int[2];
        // Three participants: both engine threads and the test thread. They meet once when each
        // engine has begun its await, and again when the posts are queued.
        using var go = new Barrier(3);
        var threads = Enumerable.Range(0, 2).Select(e => new Thread(() =>
        {
            stepping[e] = Environment.CurrentManagedThreadId;
            var done = new TaskCompletionSource();
            var recorder = new GameObject("R", engines[e].Engine).AddComponent<Recorder>();
            // Begins in the first step and stays pending through the five frames below, so its
            // note is added only in the last step, after the task completes.
            recorder.OnStart = r => _ = AwaitThenNote(done.Task, () => seen[e].Add((e, Environment.CurrentManagedThreadId)));
            engines[e].Engine.Step(0.02);
            go.SignalAndWait();
            go.SignalAndWait();
            for (var frame = 0; frame < 5; frame++)
            {
                engines[e].Engine.Step(0.02);
            }

            done.SetResult();
            engines[e].Engine.Step(0.02);
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        go.SignalAndWait();
        // Even numbers go to the first engine and odd ones to the second, 50 callbacks each, while
        // neither is stepping.
        for (var i = 0; i < 100; i++)
        {
            var item = i % 2;
            engines[item].Engine.Dispatcher.Post(() => seen[item].Add((item, Environment.CurrentManagedThreadId)));
        }

        go.SignalAndWait();
        foreach (var thread in threads)
        {
            Assert.True(thread.Join(Limit));
        }

        for (var e = 0; e < 2; e++)
        {
            // 50 posted callbacks and one resumed await. Joining the threads first makes the
            // counts final and the recorded thread ids visible here.
            Assert.Equal(51, seen[e].Count);
            Assert.All(seen[e], s => Assert.Equal((e, stepping[e]), s));
        }
    }

    /// <summary>
    /// Runs the work on a fresh thread and waits for it, so callers can read its results without
    /// locking. A hang fails the test after the limit instead of blocking the run.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        Assert.True(thread.Join(Limit), "the worker did not finish");
    }

    private static async Task AwaitIn(Task<int> task, ConcurrentQueue<int> after)
    {
        await task;
        after.Enqueue(Environment.CurrentManagedThreadId);
    }

    private static async Task AwaitThenNote(Task task, Action note)
    {
        await task;
        note();
    }

    private static async Task ResumeIn(EngineDispatcher main, Task<int> task, ConcurrentQueue<(int, bool)> after)
    {
        await main.Resume(task);
        // Records both facts after the await, since being on the right thread does not by itself
        // prove that the continuation ran within a frame.
        after.Enqueue((Environment.CurrentManagedThreadId, SynchronizationContext.Current == main.Context));
    }

    private sealed class JournalSubsystem(List<string> journal) : EngineSubsystem
    {
        protected internal override void BeginFrame() => journal.Add("BeginFrame");
    }

    private sealed class CompletingSubsystem(TaskCompletionSource<int> done) : EngineSubsystem
    {
        /// <summary>
        /// BeginFrame comes round each frame, and SetResult would throw on a task already
        /// completed.
        /// </summary>
        protected internal override void BeginFrame() => done.TrySetResult(1);
    }
}
