/*
 * Feeds BodyInterpolator2D samples at a 50 Hz tick rate while drawing at 60 frames per second, and
 * checks the positions it draws. One test delays chosen ticks and demands smooth downward motion;
 * the other checks that Reset skips blending altogether.
 */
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
}
