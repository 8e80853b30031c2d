/*
 * Tests routines and the engine clock by stepping a headless host by hand, with no real waiting. A
 * Waiter starts the routine it was given when its Start runs in the first step, and the routine
 * notes in captured locals when it was resumed. The asserts then compare those notes with the
 * frame count, the fixed step count and the scaled, unscaled and real times. Expected frames count
 * from frame 1, because that is where Start begins the routine.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class RoutineAndTimeTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Events = [];
        public Func<Waiter, IEnumerator>? Body;

        /// <summary>
        /// Started through its name in the tests below; the two events tell a routine that merely
        /// began from one that outlived its wait.
        /// </summary>
        public IEnumerator Named()
        {
            Events.Add("named started");
            yield return Wait.Seconds(0.1f);
            Events.Add("named resumed");
        }

        protected internal override void Start()
        {
            if (Body is not null)
            {
                StartRoutine(Body(this));
            }
        }
    }

    private static Waiter AddWaiter(HeadlessHost host, Func<Waiter, IEnumerator>? body)
    {
        var waiter = new GameObject("Waiter", host.Engine).AddComponent<Waiter>();
        // Setting Body after AddComponent is early enough, because Start reads it in the next
        // step. With a null body Start does nothing and the test starts routines itself.
        waiter.Body = body;
        return waiter;
    }

    /// <summary>
    /// The routine starts at the time of frame 1, so with 0.02 second frames it waits for 0.02 +
    /// 0.5 = 0.52, which is frame 26. A 0.05 wait begun at 0.1 is over by 0.15 and resumes in frame
    /// 2, at 0.2.
    /// </summary>
    [Theory]
    [InlineData(1d / 60d, 0.5f, 31)] // started in frame 1 at t=1/60; t >= 1/60 + 0.5 first holds in frame 31
    [InlineData(0.02, 0.5f, 26)]
    [InlineData(0.1, 0.05f, 2)]
    public void A_routine_waiting_game_seconds_resumes_in_the_first_frame_the_time_has_passed(double frame, float seconds, long expectedFrame)
    {
        // Stays -1 if the routine is not resumed within the 60 steps, which no expected frame
        // matches.
        long resumedAt = -1;
        var host = new HeadlessHost(frame);
        AddWaiter(host, _ => Body());
        IEnumerator Body()
        {
            yield return Wait.Seconds(seconds);
            resumedAt = host.Engine.Time.FrameCount;
        }

        host.Step(60);

        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Time_scale_zero_halts_physics_steps_and_game_time_waits_while_real_time_waits_go_on()
    {
        var game = false;
        var real = false;
        var frames = 0;
        var host = new HeadlessHost();
        AddWaiter(host, w => Both(w));
        IEnumerator Both(Waiter w)
        {
            w.StartRoutine(Real());
            yield return Wait.Seconds(0.2f);
            game = true;
        }

        IEnumerator Real()
        {
            yield return Wait.RealSeconds(0.2f);
            real = true;
        }

        IEnumerator CountFrames()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }

        // Lets Start begin both waits while time still runs, so the pause falls in the middle of
        // them.
        host.Step();
        // StartRoutine runs the body up to its first yield at once, so frames is already 1 when
        // framesBefore is read and the 30 paused steps add exactly 30.
        host.Engine.FindFirst<Waiter>()!.StartRoutine(CountFrames());
        host.Engine.Time.TimeScale = 0f;
        var stepsBefore = host.Engine.Time.FixedStepCount;
        var framesBefore = frames;

        host.Step(30);

        Assert.Equal(stepsBefore, host.Engine.Time.FixedStepCount);
        Assert.False(game);
        Assert.True(real);
        Assert.Equal(framesBefore + 30, frames);

        host.Engine.Time.TimeScale = 1f;
        // The game wait made no progress during the pause, so it needs its remaining 0.2 seconds
        // now.
        host.Step(13);
        Assert.True(game);
        Assert.True(host.Engine.Time.FixedStepCount > stepsBefore);
    }

    [Fact]
    public void Unscaled_game_time_runs_on_while_paused_and_clamps_a_stall_like_game_time()
    {
        var host = new HeadlessHost(0.02);
        host.Step(10);
        host.Engine.Time.TimeScale = 0f;
        host.Step(10);
        host.Engine.Step(10.0);
        var time = host.Engine.Time;

        // Game time keeps the 10 * 0.02 = 0.2 from before the pause. Unscaled time counts both
        // runs, 0.4, and adds the ten-second stall as no more than MaximumDeltaTime.
        Assert.Equal(0.2, time.TimeAsDouble, 6);
        Assert.Equal(0.4 + time.MaximumDeltaTime, time.UnscaledTimeAsDouble, 6);
    }

    [Fact]
    public void A_wait_reported_in_a_frame_is_read_in_the_next_frame_only()
    {
        var host = new HeadlessHost();
        var time = host.Engine.Time;
        host.Step();
        time.ReportWait(0.004);
        time.ReportWait(0.002);
        time.ReportWait(double.NaN);
        time.ReportWait(-1d);

        host.Step();
        // The two valid reports add up to 0.004 + 0.002; NaN and the negative one are dropped, as
        // either would spoil the sum.
        Assert.Equal(0.006, time.LastFrameWaitSeconds, 9);

        host.Step();
        // With nothing reported during the last frame the value falls back to 0 instead of keeping
        // the old sum.
        Assert.Equal(0d, time.LastFrameWaitSeconds);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_a_stall_is_clamped()
    {
        var host = new HeadlessHost(0.02);
        host.Step(50);
        Assert.Equal(50, host.Engine.Time.FixedStepCount);

        host.Engine.Step(10.0); // a ten-second stall counts as the maximum frame length
        // The stall adds as many 0.02 second steps as fit in MaximumDeltaTime. Real time is not
        // clamped: 50 * 0.02 + 10 gives about 11 seconds.
        Assert.Equal(50 + (int)Math.Round(host.Engine.Time.MaximumDeltaTime / 0.02), host.Engine.Time.FixedStepCount);
        Assert.InRange(host.Engine.Time.RealtimeSinceStartup, 10.99f, 11.01f);
    }

    [Fact]
    public void Routines_wait_for_frames_conditions_end_of_frame_and_other_routines()
    {
        var journal = new List<string>();
        var flag = false;
        var host = new HeadlessHost();
        var h = host;
        var waiter = AddWaiter(host, w => Outer(w));
        IEnumerator Outer(Waiter w)
        {
            journal.Add($"start {h.Engine.Time.FrameCount}");
            yield return null;
            journal.Add($"next frame {h.Engine.Time.FrameCount}");
            yield return Wait.Until(() => flag);
            journal.Add($"condition {h.Engine.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            journal.Add($"end of frame {h.Engine.Time.FrameCount}");
            yield return w.StartRoutine(Inner());
            journal.Add($"after inner {h.Engine.Time.FrameCount}");
            yield return Nested();
            journal.Add("after nested");
        }

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }

        IEnumerator Nested()
        {
            journal.Add("nested");
            yield break;
        }

        host.Step(3);
        flag = true;
        host.Step(6);

        // The flag is set after frame 3, so the condition holds in frame 4, and the end of that
        // same frame follows. Inner starts there, passes its two yields in frames 5 and 6, and
        // Outer goes on in frame 6 without losing another frame. Nested is yielded as a bare
        // enumerator and still runs to its end before Outer continues.
        Assert.Equal(
            ["start 1", "next frame 2", "condition 4", "end of frame 4", "after inner 6", "nested", "after nested"],
            journal);
        Assert.Equal(0, host.Engine.Routines.Count);
        Assert.False(waiter.IsDestroyed);
    }

    [Fact]
    public void Routines_started_by_name_stop_by_name_and_stop_with_their_object()
    {
        var host = new HeadlessHost();
        var waiter = AddWaiter(host, null);
        host.Step();

        waiter.StartRoutine(nameof(Waiter.Named));
        waiter.StopRoutine(nameof(Waiter.Named));
        host.Step(10);
        // The first part ran inside StartRoutine, before the stop, so one event is expected and no
        // "named resumed".
        Assert.Equal(["named started"], waiter.Events);

        waiter.StartRoutine(nameof(Waiter.Named));
        waiter.GameObject.SetActive(false);
        host.Step(10);
        Assert.Equal(["named started", "named started"], waiter.Events);

        // Reactivating the object must not revive the routine that deactivation stopped; the new
        // one is then ended by destroying the object.
        waiter.GameObject.SetActive(true);
        waiter.StartRoutine(nameof(Waiter.Named));
        host.Engine.Destroy(waiter.GameObject);
        host.Step(10);
        Assert.Equal(["named started", "named started", "named started"], waiter.Events);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void Starting_an_unknown_routine_name_logs_an_error_and_returns_none()
    {
        var host = new HeadlessHost();
        var waiter = AddWaiter(host, null);

        // A wrong name does not throw: the caller gets null, and the logged error carries the
        // name.
        Assert.Null(waiter.StartRoutine("Missing"));
        Assert.Contains(host.Capture.Messages(Engine.Logging.LogLevel.Error), m => m.Contains("Missing", StringComparison.Ordinal));
    }
}
