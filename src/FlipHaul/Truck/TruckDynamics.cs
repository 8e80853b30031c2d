using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace FlipHaul.Truck;

/// <summary>
/// The driving rules both truck controllers share: the speed cap, the wheel speeds and their
/// combined speed, the engine pitch and the wheel dirt.
/// </summary>
public static class TruckDynamics
{
    /// <summary>The time scale of slow motion, which has its own engine pitch curve.</summary>
    public const float SlowMotionTimeScale = 0.2f;

    /// <summary>
    /// Only the horizontal speed triggers the cap, but the cap shortens the whole velocity, so a
    /// steep fall is never slowed while the truck moves slowly forwards.
    /// </summary>
    public static void CapSpeed(Rigidbody2D? body, float maxSpeed)
    {
        if (body is null || !body)
        {
            return;
        }

        var velocity = body.Velocity;
        if (MathF.Abs(velocity.X) > maxSpeed)
        {
            body.Velocity = velocity.Normalized * maxSpeed;
        }
    }

    /// <summary>Share of the speed cap that the wheels' rim may reach under power.</summary>
    public const float RimSpeedShare = 0.98f;

    /// <summary>
    /// The fastest a driven wheel of this radius may turn (degrees per second): its rim just short of
    /// the speed cap. A wheel geared to outrun the cap spins against the ground at full torque once the
    /// cap holds the body back, and that torque's reaction lifts the nose until the truck stands on its
    /// tail; a wheel that tops out below the cap lets the motor ease off instead.
    /// </summary>
    public static float WheelSpeedLimit(float maxSpeed, float wheelRadius) =>
        wheelRadius > 0f ? maxSpeed * RimSpeedShare / wheelRadius * Engine.Mathematics.MathUtil.Rad2Deg : float.PositiveInfinity;

    /// <summary>The wheel speed that drives the engine sound; 0 once both wheels are gone.</summary>
    public static float CombinedWheelSpeed(float speedWheelFr, float speedWheelRr, bool frWheelCrash, bool rrWheelCrash) =>
        (frWheelCrash, rrWheelCrash) switch
        {
            (false, false) => speedWheelFr + speedWheelRr / 10f,
            (true, false) => speedWheelRr,
            (false, true) => speedWheelFr,
            _ => 0f,
        };

    /// <summary>The wheels' spins as they are now; both wheels lost break the engine.</summary>
    public static WheelSpeeds ReadWheelSpeeds(TruckWheels wheels)
    {
        var front = wheels.FrontBody?.AngularVelocity ?? 0f;
        var rear = wheels.RearBody?.AngularVelocity ?? 0f;
        return new WheelSpeeds(front, rear, CombinedWheelSpeed(front, rear, wheels.FrontLost, wheels.RearLost), wheels.FrontLost && wheels.RearLost);
    }

    /// <summary>The engine pitch for a wheel speed; slow motion stretches the curve. Not clamped.</summary>
    public static float EnginePitch(float speedWheel, float timeScale) =>
        timeScale == SlowMotionTimeScale
            ? speedWheel / 130f * 0.1f + 0.1f
            : speedWheel / 270f * 0.1f + 0.1f;

    /// <summary>
    /// Sets an engine sound's pitch from the curve. Wheels turning forwards spin clockwise, so the
    /// curve goes negative at speed; a loop played backwards sounds at the same rate, and the audio
    /// model only plays forwards, so the rate is what reaches the source.
    /// </summary>
    public static void ApplyEnginePitch(Engine.Audio.AudioSource? source, float pitch)
    {
        if (source is not null && source)
        {
            source.Pitch = MathF.Abs(pitch);
        }
    }

    /// <summary>Moves a wheel's dirt emitter under the wheel while it touches ground; dirt flows exactly then.</summary>
    public static void UpdateDirt(ParticleEmitter? emitter, ParticleEmission? emission, Transform? position, bool stopped)
    {
        if (!stopped && emitter is not null && emitter && position is not null && position)
        {
            emitter.Transform.Position = position.Position;
        }

        emission?.Enabled = !stopped;
    }
}
