using Engine.Mathematics;
using Net.Physics;

namespace Net.Tests;

/// <summary>The render clock of a networked body, fed states tick by tick without a network.</summary>
public sealed class BodyInterpolatorTests
{
    /// <summary>
    /// Ticks that pass in one drawn frame: a 60th of a second over 0.02 s is about 0.833, so some
    /// frames bring no new tick.
    /// </summary>
    private const double FrameTicks = (1d / 60d) / 0.02;

    /// <summary>
    /// Free fall from y = 100: tick 50 is one second, giving 100 - 4.905 = 95.095.
    /// </summary>
    private static BodySample2D Falling(int tick) => new(new Vec2(0f, 100f - (0.5f * 9.81f * (tick * 0.02f) * (tick * 0.02f))), 0f, Vec2.Zero, 0f);

    public static TheoryData<string, int[]> ArrivalPatterns => new()
    {
        // Steady arrival, one packet a frame late, two late in a row (after the clock has settled).
        { "steady", [] },
        { "one late", [100] },
        { "two late", [100, 101] },
    };

    [Theory]
    [MemberData(nameof(ArrivalPatterns))]
    public void A_falling_body_is_drawn_moving_down_every_frame_without_jumps(string pattern, int[] lateTicks)
    {
        _ = pattern;
        var interpolator = new BodyInterpolator2D();
        var hostTime = 0d;
        var delivered = 0;
        var late = new HashSet<int>(lateTicks);
        var drawn = new List<float>();
        for (var frame = 0; frame < 180; frame++)
        {
            hostTime += FrameTicks;
            var newest = (int)Math.Floor(hostTime);
            // Remove succeeds just once per late tick, so that tick ends the loop in this frame
            // and is delivered in a later one. Ticks behind it wait too, which keeps the order of
            // arrival.
            while (delivered <= newest && !(late.Contains(delivered) && late.Remove(delivered)))
            {
                interpolator.Add(delivered, Falling(delivered));
                delivered++;
            }

            drawn.Add(interpolator.Advance(FrameTicks).Position.Y);
        }

        // Differences are previous minus next, so falling counts as positive. The first 60 are
        // skipped to let the clock settle.
        var steps = drawn.Zip(drawn.Skip(1), (a, b) => a - b).Skip(60).ToList();
        Assert.All(steps, s => Assert.True(s > 0f, $"a frame moved the body {-s} up or not at all"));
        for (var i = 1; i < steps.Count; i++)
        {
            // The check above proved each step positive, so the divisor is not zero. A stall or a
            // catch-up jump would push the ratio out of this range.
            var ratio = steps[i] / steps[i - 1];
            Assert.True(ratio is > 0.5f and < 2f, $"frame {i} moved {steps[i]} after {steps[i - 1]}");
        }
    }

    [Fact]
    public void A_teleport_is_drawn_at_once_with_nothing_in_between()
    {
        var interpolator = new BodyInterpolator2D();
        for (var tick = 0; tick < 10; tick++)
        {
            interpolator.Add(tick, Falling(tick));
            interpolator.Advance(FrameTicks);
        }

        var target = new BodySample2D(new Vec2(40f, 3f), 0f, Vec2.Zero, 0f);
        interpolator.Reset(10, target);

        // The last falling sample is near y = 99.8, so any blending with the target would show up
        // as a position other than (40, 3).
        Assert.Equal(target.Position, interpolator.Advance(FrameTicks).Position);
    }

    private static BodySample2D Driving(int tick) => new(new Vec2(tick * 0.02f * 10f, 0f), 0f, new Vec2(10f, 0f), 0f);

    /// <summary>
    /// Feeds a body driving at 10 units/s in real time, going on from where the last call stopped;
    /// while <paramref name="withheld"/> holds for the newest tick no state comes, then all of them at once.
    /// </summary>
    private static List<float> Drive(BodyInterpolator2D interpolator, int frames, Func<int, bool> withheld, double[] clock)
    {
        var drawn = new List<float>();
        for (var frame = 0; frame < frames; frame++)
        {
            clock[0] += FrameTicks;
            var newest = (int)Math.Floor(clock[0]);
            while (clock[1] <= newest && !withheld(newest))
            {
                interpolator.Add((int)clock[1], Driving((int)clock[1]));
                clock[1]++;
            }

            drawn.Add(interpolator.Advance(FrameTicks).Position.X);
        }

        return drawn;
    }

    [Fact]
    public void Across_a_gap_the_body_is_carried_on_briefly_then_held_and_glides_back_onto_its_path_without_a_jump()
    {
        var interpolator = new BodyInterpolator2D();
        // Ticks 120 to 135 (0.3 s) arrive only after the gap.
        var drawn = Drive(interpolator, 240, newest => newest is >= 120 and < 136, [0, 0]);

        var steps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).Skip(60).ToList();
        var normal = 10f / 60f;
        Assert.All(steps, s => Assert.True(s >= 0f, $"a frame moved the body {-s} back"));
        Assert.All(steps, s => Assert.True(s < normal * 2.5f, $"a frame moved the body {s}, a jump"));
        Assert.True(interpolator.ExtrapolatedFrames > 0, "the body was never carried on");
        // The newest state before the gap is tick 119; the body went on past it, not stopped there.
        var lastBefore = Driving(119).Position.X;
        var furthestInGap = drawn.Take(163).Max();
        Assert.True(furthestInGap > lastBefore + 0.6f, $"drawn at most {furthestInGap} in the gap, the last state at {lastBefore}");
        // Carried on for at most five ticks past the newest state, then held.
        var held = steps.Count(s => s == 0f);
        Assert.InRange(held, 1, 20);
    }

    [Fact]
    public void The_distance_behind_grows_on_a_stalling_link_and_creeps_back_on_a_clean_one()
    {
        var interpolator = new BodyInterpolator2D();
        double[] clock = [0, 0];
        Drive(interpolator, 300, _ => false, clock);
        Assert.Equal(BodyInterpolator2D.MinDelayTicks, interpolator.DelayTicks, 3);

        // Every tenth tick the link stalls for four ticks, and then they all come at once.
        Drive(interpolator, 300, newest => newest % 10 < 4, clock);
        var stalling = interpolator.DelayTicks;
        Assert.True(stalling > BodyInterpolator2D.MinDelayTicks + 0.9, $"the distance stayed at {stalling} ticks on a stalling link");
        Assert.InRange(stalling, 0, BodyInterpolator2D.MaxDelayTicks);

        Drive(interpolator, 60 * 30, _ => false, clock);
        Assert.Equal(BodyInterpolator2D.MinDelayTicks, interpolator.DelayTicks, 3);
    }
}
