using Engine.Mathematics;
using Engine.Physics;
using Net.Objects;

namespace Net.Physics;

/// <summary>
/// Replicates a 2D body from the host: position, rotation (accumulated degrees) and velocities,
/// each tick, as whole numbers of small steps (which the state updates carry in a byte or two).
/// Clients draw the body between received ticks on a clock that runs two and a half ticks behind
/// the newest, so motion stays smooth at the frame rate; a teleport jumps instead of sliding.
/// The body is the object's <see cref="IRigidbodyState2D"/> or else its engine <see cref="Rigidbody2D"/>.
/// With <see cref="PredictedByOwner"/> the machine that drives the object (a client with input
/// authority) simulates the body itself and hears of each host state through
/// <see cref="HostStateReceived"/> to reconcile, instead of drawing it behind the host.
/// </summary>
public sealed class NetworkedRigidbody2D : NetworkedComponent
{
    /// <summary>Positions are held in thousandths of a unit and velocities in thousandths of a unit per second.</summary>
    public const float LinearResolution = 0.001f;

    /// <summary>Rotations are held in hundredths of a degree and angular velocities in hundredths of a degree per second.</summary>
    public const float AngularResolution = 0.01f;

    private const int PositionX = 0;
    private const int PositionY = 1;
    private const int RotationWord = 2;
    private const int VelocityX = 3;
    private const int VelocityY = 4;
    private const int AngularVelocityWord = 5;
    private const int TeleportCount = 6;

    private readonly BodyInterpolator2D _interpolator = new();
    private int _seenTeleports;

    public override int WordCount => 7;

    /// <summary>Set before the spawn: the owner's machine simulates this body from its own input.</summary>
    public bool PredictedByOwner { get; set; }

    /// <summary>This machine simulates the body ahead of the host (a predicting owner that is not the host).</summary>
    public bool IsPredicting => PredictedByOwner && HasInputAuthority && !HasStateAuthority;

    /// <summary>
    /// On a predicting machine, each state of the body that arrives from the host: the tick, the
    /// newest of this machine's inputs it holds, whether the host teleported the body since the last
    /// one, and the state itself.
    /// </summary>
    public event Action<HostBodyState>? HostStateReceived;

    /// <summary>
    /// On a client drawing the body behind the host: the last frame showed it carried on past the
    /// newest state (none came in time) or gliding back onto the received path afterwards.
    /// </summary>
    public bool DrawnOffReceivedPath => !HasStateAuthority && !IsPredicting && _interpolator.OffReceivedPath;

    /// <summary>On a client drawing the body behind the host: how far behind the newest state it aims to draw, in ticks.</summary>
    public double DrawDelayTicks => _interpolator.DelayTicks;

    /// <summary>The body this component replicates; found on the same object when not set.</summary>
    public IRigidbodyState2D? Body { get; set; }

    /// <summary>The position held in the networked state of the current tick.</summary>
    public Vec2 NetworkedPosition => new(ReadFloat(PositionX, LinearResolution), ReadFloat(PositionY, LinearResolution));

    /// <summary>The rotation held in the networked state of the current tick, in accumulated degrees.</summary>
    public float NetworkedRotation => ReadFloat(RotationWord, AngularResolution);

    public Vec2 NetworkedVelocity => new(ReadFloat(VelocityX, LinearResolution), ReadFloat(VelocityY, LinearResolution));

    public float NetworkedAngularVelocity => ReadFloat(AngularVelocityWord, AngularResolution);

    public override void Spawned()
    {
        Body ??= GetComponent<IRigidbodyState2D>() ?? (GetComponent<Rigidbody2D>() is { } rigidbody ? new Rigidbody2DState(rigidbody) : null);
        Body?.SetFollowingHost(!HasStateAuthority && !IsPredicting);
        WatchWords(0, WordCount, OnStateReceived);
        if (HasStateAuthority)
        {
            (Body as Rigidbody2DState)?.TakeTransformPose();
            Capture();
        }
        else
        {
            _interpolator.Reset(Runner!.Tick, Current());
            _seenTeleports = ReadInt(TeleportCount);
            if (IsPredicting && Body is not null)
            {
                Body.Teleport(NetworkedPosition, NetworkedRotation);
                Body.Velocity = NetworkedVelocity;
                Body.AngularVelocity = NetworkedAngularVelocity;
            }
        }
    }

    public override void Despawned() => Body?.SetFollowingHost(false);

    /// <summary>Host: puts the body somewhere at once; clients jump there too.</summary>
    public void Teleport(Vec2 position, float rotation)
    {
        if (!HasStateAuthority || Body is null)
        {
            return;
        }

        Body.Teleport(position, rotation);
        WriteInt(TeleportCount, ReadInt(TeleportCount) + 1);
        Capture();
    }

    public override void NetworkTick()
    {
        if (HasStateAuthority)
        {
            Capture();
        }
        else if (IsPredicting)
        {
            // Every tick, changed or not: a body the host holds still must still pull back one
            // that this machine moved ahead on its own.
            var teleports = ReadInt(TeleportCount);
            var teleported = teleports != _seenTeleports;
            _seenTeleports = teleports;
            HostStateReceived?.Invoke(new HostBodyState(Runner!.Tick, Runner.AckedInputSequence, teleported, Current()));
        }
    }

    public override void NetworkRender()
    {
        if (HasStateAuthority || IsPredicting || Body is null)
        {
            return;
        }

        var state = _interpolator.Advance(Time.DeltaTime / Runner!.TickDuration);
        Body.Teleport(state.Position, state.Rotation);
        Body.Velocity = state.Velocity;
        Body.AngularVelocity = state.AngularVelocity;
    }

    private void Capture()
    {
        if (Body is null)
        {
            return;
        }

        WriteFloat(PositionX, Body.Position.X, LinearResolution);
        WriteFloat(PositionY, Body.Position.Y, LinearResolution);
        WriteFloat(RotationWord, Body.Rotation, AngularResolution);
        WriteFloat(VelocityX, Body.Velocity.X, LinearResolution);
        WriteFloat(VelocityY, Body.Velocity.Y, LinearResolution);
        WriteFloat(AngularVelocityWord, Body.AngularVelocity, AngularResolution);
    }

    private void OnStateReceived()
    {
        if (HasStateAuthority)
        {
            return;
        }

        var teleports = ReadInt(TeleportCount);
        if (IsPredicting)
        {
            return;
        }

        if (teleports != _seenTeleports)
        {
            _seenTeleports = teleports;
            _interpolator.Reset(Runner!.Tick, Current());
        }
        else
        {
            _interpolator.Add(Runner!.Tick, Current());
        }
    }

    private BodySample2D Current() => new(NetworkedPosition, NetworkedRotation, NetworkedVelocity, NetworkedAngularVelocity);
}
