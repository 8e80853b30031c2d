using Engine.Core;
using Engine.Hosting;
using FlipHaul.Display;

namespace FlipHaul.Tests.Display;

public class FrameLimiterTests
{
    private const double Slot = 1d / 60d;

    [Fact]
    public void On_time_it_sleeps_most_of_the_slot_and_spins_the_rest()
    {
        var clock = new FakeClock();
        var limiter = Limiter(clock);
        clock.Now = 0.002;
        limiter.Limit();
        // 16.7 ms slot - 2 ms of frame - 1.5 ms left to spin = 13 ms of sleep (whole milliseconds).
        Assert.Equal([13], clock.Sleeps);
        Assert.True(clock.Now >= Slot);
        Assert.True(clock.Reads > 2, "the last stretch is spun");
        Assert.InRange(limiter.LastWait, Slot - 0.002, Slot - 0.0019);
    }

    [Fact]
    public void After_ten_hours_of_running_the_slots_keep_their_length_and_the_sleeps_theirs()
    {
        const double tenHours = 36_000;
        var clock = new FakeClock { Now = tenHours };
        var limiter = Limiter(clock);
        for (var frame = 1; frame <= 3; frame++)
        {
            clock.Now = tenHours + ((frame - 1) * Slot) + 0.002;
            limiter.Limit();
            Assert.Equal(tenHours + (frame * Slot), limiter.currentFrameTime, 6);
        }

        Assert.Equal([13, 13, 13], clock.Sleeps);
    }

    [Fact]
    public void After_a_slow_frame_the_following_frames_pass_without_waiting_until_the_slots_catch_up()
    {
        var clock = new FakeClock();
        var limiter = Limiter(clock);
        clock.Now = 0.1; // one frame took six slots
        for (var frame = 1; frame <= 5; frame++)
        {
            clock.Reads = 0;
            limiter.Limit();
            Assert.Empty(clock.Sleeps);
            Assert.Equal(2, clock.Reads); // one look to decide on sleeping, one to decide on spinning: no waiting
            Assert.Equal(frame * Slot, limiter.currentFrameTime, 5);
            Assert.InRange(limiter.LastWait, 0f, 0.0001f);
        }

        limiter.Limit();
        limiter.Limit();
        // The seventh slot ends at 116.7 ms, beyond the clock again: the limiter waits once more.
        Assert.NotEmpty(clock.Sleeps);
        Assert.Equal(7 * Slot, limiter.currentFrameTime, 5);
        Assert.True(clock.Now >= limiter.currentFrameTime);
    }

    [Fact]
    public async Task On_the_real_clock_each_frame_ends_at_its_slot()
    {
        var host = new HeadlessHost();
        var obj = new GameObject("Audio", host.Engine);
        var limiter = obj.AddComponent<Vsync>();
        var start = limiter.currentFrameTime;
        // The limiter runs on the stepping thread; a limiter that never sees time pass would hold it for good.
        var frames = Task.Run(() =>
        {
            for (var i = 0; i < 6; i++)
            {
                host.Step();
            }
        });

        var first = await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == frames, "six limited frames did not end within 10 s");
        await frames;
        // Slots count from the limiter's creation, so a thread held up by a busy machine meanwhile
        // makes the frames shorter, never fewer: six slots were waited for, up to the last one.
        Assert.True(Math.Abs(start + 6 * Slot - limiter.currentFrameTime) < 1e-4, $"the slots went from {start} to {limiter.currentFrameTime}, not six of {Slot}");
        var now = host.Engine.Time.RealtimeNow;
        Assert.True(now >= limiter.currentFrameTime - 0.002, $"the last frame ended at {now}, before its slot at {limiter.currentFrameTime}");
        var lastWait = limiter.LastWait;
        host.Step();
        // The engine reads a frame's waits in the frame after it.
        Assert.True(Math.Abs(lastWait - host.Engine.Time.LastFrameWaitSeconds) < 1e-5, $"the engine read a wait of {host.Engine.Time.LastFrameWaitSeconds}, the limiter's last was {lastWait}");
    }

    [Fact]
    public void It_takes_over_the_frame_rate_and_switches_vertical_sync_off()
    {
        var host = new HeadlessHost();
        host.Engine.Time.VSyncCount = 1;
        var obj = new GameObject("Audio", host.Engine);
        obj.SetActive(false);
        obj.AddComponent<Vsync>().MaxRate = 75;
        obj.SetActive(true);
        Assert.Equal(0, host.Engine.Time.VSyncCount);
        Assert.Equal(75, host.Engine.Time.TargetFrameRate);
    }

    private static Vsync Limiter(FakeClock clock)
    {
        var host = new HeadlessHost();
        var obj = new GameObject("Audio", host.Engine);
        obj.SetActive(false);
        var limiter = obj.AddComponent<Vsync>();
        limiter.Clock = clock.Read;
        limiter.Sleep = clock.Sleep;
        obj.SetActive(true);
        clock.Reads = 0;
        return limiter;
    }

    /// <summary>Real time that moves only when slept on or spun on (a hair per look).</summary>
    private sealed class FakeClock
    {
        public double Now;
        public int Reads;
        public List<int> Sleeps { get; } = [];

        public double Read()
        {
            Reads++;
            var now = Now;
            Now += 0.00001;
            return now;
        }

        public void Sleep(int milliseconds)
        {
            Sleeps.Add(milliseconds);
            Now += milliseconds / 1000d;
        }
    }
}
