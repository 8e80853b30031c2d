/*
 * Shifts the emitter each frame so that the target comes to lie at `position` in the local space
 * of `Followers`, or of the emitter itself when that is unset.
 */
using System.Collections;
using Engine.Core;
using Engine.Mathematics;
using FlipHaul.Cameras;
using FlipHaul.Identity;

namespace FlipHaul.Stage;

/// <summary>Keeps the weather emitter at a fixed offset from the truck, given in the local space of <see cref="Followers"/>.</summary>
public sealed class SnowRainFollow : Component
{
    public Vec3 velocity;
    public Transform? target;
    public string targetTag = Tags.Player;
    public Transform? Followers;
    public Vec2 position = new(46f, 26f);

    protected override void Start() => StartRoutine(FindTarget());

    protected override void Update()
    {
        if (target is null || !target)
        {
            return;
        }

        var space = Followers is not null && Followers ? Followers : Transform;
        var targetPosition = target.Position;
        var z = space.TransformPoint(targetPosition).Z;
        // With an unrotated, unscaled emitter at (0, 0) as the space and the target at (100, 10),
        // this gives (46, 26), so the destination is (54, -16).
        var held = space.TransformPoint(new Vec3(position.X, position.Y, z));
        var destination = Transform.Position + (targetPosition - held);
        Transform.Position = CameraSmoothing.SmoothDamp(Transform.Position, destination, ref velocity, 0f, Time.DeltaTime);
    }

    private IEnumerator FindTarget()
    {
        // The single lookup waits for the frame's end, so a truck created during this frame is
        // found too.
        yield return Wait.EndOfFrame;
        target = Engine.FindWithTag(targetTag)?.Transform;
    }
}
