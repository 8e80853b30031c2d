using Engine.Core;
using Engine.Mathematics;

namespace FlipHaul.Online.Race;

/// <summary>
/// The join of a looping track: on the host, a car that drives past the loop's end is moved back by
/// the loop's length (and one that backs out past its start, forward), its speed and rotation kept.
/// The ground repeats across the join, so in the side view the lap runs on without a seam.
/// </summary>
public sealed class TrackLoop : Component
{
    /// <summary>Where the loop starts, in world x.</summary>
    public float startX;

    public float length;

    /// <summary>Cars moved across the join on this machine (the host's count).</summary>
    public int Wraps { get; private set; }

    protected override void FixedUpdate()
    {
        if (!(length > 0f))
        {
            return;
        }

        foreach (var car in CarRoster.Of(Engine).Cars.ToArray())
        {
            if (car.Controller is not { HasStateAuthority: true } controller)
            {
                continue;
            }

            var x = car.Transform.Position.X;
            var shift = x > startX + length ? -length : x < startX ? length : 0f;
            if (shift != 0f)
            {
                controller.Shift(new Vec2(shift, 0f));
                Wraps++;
            }
        }
    }
}
