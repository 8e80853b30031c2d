using Engine.Mathematics;

namespace FlipHaul.Cameras;

/// <summary>
/// Where the follow camera looks and how wide: ahead of the target's motion, and wide enough and low
/// enough that the ground under a jumping truck stays in view. Pure arithmetic on a camera that looks
/// straight along +z, so it can be worked out and checked apart from any scene.
/// </summary>
public sealed class CameraFraming
{
    /// <summary>How far ahead, in seconds of the target's motion, the camera looks.</summary>
    public float lookAheadTime = 0.35f;

    /// <summary>The most the camera looks ahead, across and up or down, in world units.</summary>
    public Vec2 maxLookAhead = new(4f, 2.5f);

    /// <summary>Lowest viewport height the ground under the target may take (0 is the bottom edge).</summary>
    public float groundViewport = 0.15f;

    /// <summary>Highest viewport height the target may take while the camera frames the ground below it.</summary>
    public float targetViewportTop = 0.72f;

    /// <summary>Lowest viewport height the target may take while the camera looks ahead of a fall.</summary>
    public float targetViewportBottom = 0.3f;

    /// <summary>Vertical field of view near the ground and the widest it opens to over a big drop.</summary>
    public float baseFieldOfView = 60f;

    public float maxFieldOfView = 100f;

    /// <summary>
    /// The field of view for a target <paramref name="height"/> units above the ground, seen from
    /// <paramref name="distance"/> units away: the base one until the ground and the target no longer
    /// fit between their viewport limits, then wider, up to the widest.
    /// </summary>
    public float FieldOfView(float height, float distance)
    {
        var baseHalf = HalfHeight(baseFieldOfView, distance);
        var needed = MathF.Max(0f, height) / (2f * (targetViewportTop - groundViewport));
        var half = MathF.Min(MathF.Max(baseHalf, needed), HalfHeight(maxFieldOfView, distance));
        return 2f * MathF.Atan(half / distance) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// The world point to hold at the camera's hold point: the target moved ahead of its motion, then
    /// lowered so the ground below shows (but never so far that the target leaves the top of the view).
    /// </summary>
    /// <param name="target">The target's position.</param>
    /// <param name="velocity">The target's velocity.</param>
    /// <param name="height">How far the ground is below the target; infinity when there is none.</param>
    /// <param name="halfHeight">Half the view's height at the target's distance, as the camera is now.</param>
    /// <param name="holdY">The viewport height at which the camera holds its point (0.5: the middle).</param>
    public Vec2 Focus(Vec2 target, Vec2 velocity, float height, float halfHeight, float holdY)
    {
        var ahead = new Vec2(
            Math.Clamp(velocity.X * lookAheadTime, -maxLookAhead.X, maxLookAhead.X),
            Math.Clamp(velocity.Y * lookAheadTime, -maxLookAhead.Y, maxLookAhead.Y));

        // Work in view centres: where the centre sits when the target itself is held, and the limits.
        var held = target.Y + (0.5f - holdY) * 2f * halfHeight;
        var centre = held + ahead.Y;
        centre = MathF.Min(centre, target.Y + halfHeight * (1f - 2f * targetViewportBottom));
        if (float.IsFinite(height))
        {
            centre = MathF.Min(centre, target.Y - height + halfHeight * (1f - 2f * groundViewport));
        }

        centre = MathF.Max(centre, target.Y - halfHeight * (2f * targetViewportTop - 1f));
        return new Vec2(target.X + ahead.X, target.Y + (centre - held));
    }

    public static float HalfHeight(float fieldOfView, float distance) => distance * MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
}
