/*
 * Tests the camera framing arithmetic without an engine or scene. FieldOfView picks an angle from
 * the height over the ground, HalfHeight turns it into world units, and Focus places the view's
 * centre; the tests then convert world heights to view fractions to see what is visible.
 */
using Engine.Mathematics;
using FlipHaul.Cameras;

namespace FlipHaul.Tests.Cameras;

public sealed class CameraFramingTests
{
    private const float Distance = 10f;

    private static readonly CameraFraming Framing = new();

    /// <summary>
    /// Maps a world height to a fraction of the view, 0 at the bottom and 1 at the top. With centre
    /// 10 and half 5, a height of 5 gives 0, 10 gives 0.5 and 15 gives 1.
    /// </summary>
    private static float Viewport(float y, float centre, float half) => (y - (centre - half)) / (2f * half);

    /// <summary>
    /// The angle stays at 60 for low heights, widens in between and stops at 100. Infinite height
    /// stands for no ground below and must give the limit too.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 60f)]
    [InlineData(6f, 60f)]
    [InlineData(10f, 82.5f)]
    [InlineData(60f, 100f)]
    [InlineData(float.PositiveInfinity, 100f)]
    public void The_view_opens_only_once_the_ground_and_the_target_no_longer_fit(float height, float fieldOfView) =>
        Assert.Equal(fieldOfView, Framing.FieldOfView(height, Distance), 0.5f);

    public static TheoryData<string, Vec2, float> Flights => new()
    {
        { "rolling on the ground", new Vec2(15f, 0f), 0.84f },
        { "rising off a kicker", new Vec2(12f, 9f), 4f },
        { "at the top of a big jump", new Vec2(12f, 0f), 10f },
        { "falling onto the landing", new Vec2(12f, -14f), 7f },
        { "dropping slowly", new Vec2(0f, -3f), 13f },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void The_ground_below_and_the_target_both_stay_in_view(string name, Vec2 velocity, float height)
    {
        var target = new Vec2(100f, 20f);
        var half = CameraFraming.HalfHeight(Framing.FieldOfView(height, Distance), Distance);

        var focus = Framing.Focus(target, velocity, height, half, holdY: 0.5f);

        // The focus is held at the middle of the view's height.
        var groundAt = Viewport(target.Y - height, focus.Y, half);
        var targetAt = Viewport(target.Y, focus.Y, half);
        Assert.True(groundAt >= Framing.groundViewport - 1e-3f, $"{name}: ground at {groundAt:0.00} of the view");
        Assert.InRange(targetAt, Framing.targetViewportBottom - 1e-3f, Framing.targetViewportTop + 1e-3f);
        // Holds because none of the flights moves left; a row with negative X would need the
        // opposite comparison.
        Assert.True(focus.X >= target.X, $"{name}: the camera looks ahead of the motion");
    }

    [Fact]
    public void Look_ahead_follows_the_motion_and_is_capped()
    {
        var half = CameraFraming.HalfHeight(60f, Distance);

        // Dividing by the look-ahead time cancels its later multiplication, so the expected offset
        // is exactly -2 whatever that time is set to.
        Assert.Equal(new Vec2(-2f, 0f), Framing.Focus(Vec2.Zero, new Vec2(-2f / Framing.lookAheadTime, 0f), 0.84f, half, 0.5f));
        Assert.Equal(Framing.maxLookAhead.X, Framing.Focus(Vec2.Zero, new Vec2(100f, 0f), 0.84f, half, 0.5f).X);
        Assert.Equal(0f, Framing.Focus(Vec2.Zero, Vec2.Zero, 0.84f, half, 0.5f).Y, 4);
    }
}
