/*
 * Turns trigger contacts with tagged objects into feedback: Start looks up the camera follower and
 * the truck's controller once, and each contact then uses what was found.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using FlipHaul.Cameras;
using FlipHaul.Identity;

namespace FlipHaul.Driving;

/// <summary>Spawns an impact effect and shakes the camera when the truck hits a "Car" obstacle or a "Trap".</summary>
public sealed class ImpactParticle : Component
{
    public const float ShakeSeconds = 0.1f;

    public SmoothFollow2D? camShake;
    public ObjectTemplate? Effect;
    public CarControllerSolo? carControllerSolo;

    protected override void Start()
    {
        camShake = Engine.FindFirst<SmoothFollow2D>();
        carControllerSolo = Engine.FindFirst<CarControllerSolo>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var tagged = other.GameObject;
        // A trap counts even when no controller was found in Start; a "Car" counts only when one
        // was.
        if ((carControllerSolo is not null && tagged.CompareTag(Tags.Car)) || tagged.CompareTag(Tags.Trap))
        {
            // Reduced flashing drops only the sparks; the shake below still happens.
            if (Effect is not null && !Settings.PlayerSettings.ReducedFlashing(Settings.PlayerSettings.StoreOf(Engine)))
            {
                Engine.Instantiate(Effect, Transform.Position, Effect.Root.Transform.Rotation);
            }

            // Set, not added to, so hits close together do not pile up a long shake.
            camShake?.shakeDuration = ShakeSeconds;
        }
    }
}
