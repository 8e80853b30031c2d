using Engine.Mathematics;
using Engine.Physics;
using Net.Objects;
using Net.Sessions;

namespace Net.Physics;

/// <summary>
/// Replicates a 2D body from the host: position, rotation (accumulated degrees) and velocities,
/// each tick, in the host's unreliable body stream as <see cref="QuantizedBody2D"/> steps; the
/// state words hold only the pose at the spawn, which the spawn message carries. Clients draw the body between received ticks on a clock that runs two and a half ticks behind
/// the newest, so motion stays smooth at the frame rate; a teleport jumps instead of sliding.
/// The body is the object's <see cref="IRigidbodyState2D"/> or else its engine <see cref="Rigidbody2D"/>.
/// With <see cref="PredictedByOwner"/> the machine that drives the object (a client with input
/// authority) simulates the body itself and hears of each host state through
/// <see cref="HostStateReceived"/> to reconcile, instead of drawing it behind the host.
/// </summary>
public sealed class NetworkedRigidbody2D : NetworkedComponent, IReplicatedBody
{
    /// <summary>The spawn pose's words hold positions in thousandths of a unit and velocities in thousandths of a unit per second.</summary>
    public const float LinearResolution = 0.001f;

    /// <summary>The spawn pose's words hold rotations in hundredths of a degree and angular velocities in hundredths of a degree per second.</summary>
    public const float AngularResolution = 0.01f;

    private static readonly WordLayout Words = new();

    private readonly BodyInterpolator2D _interpolator = new();
    private QuantizedBody2D _state;
    private int _stateTick = NoState;
    private int _teleports;

    private const int NoState = -1;

    public override StateLayout Layout => Words.Layout;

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

    /// <summary>The host's tick of the state held (the newest that arrived on a client); -1 before the first, when the spawn pose is held.</summary>
    public int NetworkedTick => _stateTick;

    /// <summary>The position in the networked state held: this tick's on the host, the newest that arrived on a client.</summary>
    public Vec2 NetworkedPosition => Current().Position;

    /// <summary>The rotation in the networked state held, in accumulated degrees.</summary>
    public float NetworkedRotation => Current().Rotation;

    public Vec2 NetworkedVelocity => Current().Velocity;

    public float NetworkedAngularVelocity => Current().AngularVelocity;

    QuantizedBody2D IReplicatedBody.CapturedState => _state;

    public override void Spawned()
    {
        Body ??= GetComponent<IRigidbodyState2D>() ?? (GetComponent<Rigidbody2D>() is { } rigidbody ? new Rigidbody2DState(rigidbody) : null);
        Body?.SetFollowingHost(!HasStateAuthority && !IsPredicting);
        _stateTick = NoState;
        _teleports = 0;
        if (HasStateAuthority)
        {
            (Body as Rigidbody2DState)?.TakeTransformPose();
            Capture();
            WriteSpawnPose();
        }
        else
        {
            _interpolator.Reset(Runner!.Tick, Current());
            if (IsPredicting && Body is not null)
            {
                Body.Teleport(NetworkedPosition, NetworkedRotation);
                Body.Velocity = NetworkedVelocity;
                Body.AngularVelocity = NetworkedAngularVelocity;
            }
        }

        Runner!.AddBody(Object!.Id, this);
    }

    public override void Despawned()
    {
        Runner?.RemoveBody(Object!.Id, this);
        Body?.SetFollowingHost(false);
    }

    /// <summary>Host: puts the body somewhere at once; clients jump there too.</summary>
    public void Teleport(Vec2 position, float rotation)
    {
        if (!HasStateAuthority || Body is null)
        {
            return;
        }

        Body.Teleport(position, rotation);
        _teleports++;
        Capture();
    }

    public override void NetworkTick()
    {
        if (HasStateAuthority)
        {
            Capture();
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

        _state = new QuantizedBody2D(
            QuantizedBody2D.Step(Body.Position.X, QuantizedBody2D.PositionStep, QuantizedBody2D.PositionBits),
            QuantizedBody2D.Step(Body.Position.Y, QuantizedBody2D.PositionStep, QuantizedBody2D.PositionBits),
            QuantizedBody2D.Step(Body.Rotation, QuantizedBody2D.RotationStep, QuantizedBody2D.RotationBits),
            QuantizedBody2D.Step(Body.Velocity.X, QuantizedBody2D.VelocityStep, QuantizedBody2D.VelocityBits),
            QuantizedBody2D.Step(Body.Velocity.Y, QuantizedBody2D.VelocityStep, QuantizedBody2D.VelocityBits),
            QuantizedBody2D.Step(Body.AngularVelocity, QuantizedBody2D.AngularVelocityStep, QuantizedBody2D.AngularVelocityBits),
            _teleports % QuantizedBody2D.TeleportModulus);
        _stateTick = Runner?.Tick ?? 0;
    }

    /// <summary>Host: the pose at the spawn goes in the state words, which the spawn message carries.</summary>
    private void WriteSpawnPose()
    {
        if (Body is null)
        {
            return;
        }

        Write(Words.PositionX, Body.Position.X);
        Write(Words.PositionY, Body.Position.Y);
        Write(Words.Rotation, Body.Rotation);
        Write(Words.VelocityX, Body.Velocity.X);
        Write(Words.VelocityY, Body.Velocity.Y);
        Write(Words.AngularVelocity, Body.AngularVelocity);
    }

    /// <summary>
    /// Client: a host state of the body. Only a state newer than the one held counts (the stream is
    /// unreliable, so states may come out of order or not at all). A predicting machine hears of
    /// each; the others draw behind them, jumping when the host teleported the body.
    /// </summary>
    void IReplicatedBody.ReceiveState(int tick, int ackedInput, QuantizedBody2D state)
    {
        if (HasStateAuthority || tick <= _stateTick)
        {
            return;
        }

        var first = _stateTick == NoState;
        var teleported = !first && state.Teleports != _state.Teleports;
        (_state, _stateTick) = (state, tick);
        if (IsPredicting)
        {
            HostStateReceived?.Invoke(new HostBodyState(tick, ackedInput, teleported, Current()));
        }
        else if (first || teleported)
        {
            _interpolator.Reset(tick, Current());
        }
        else
        {
            _interpolator.Add(tick, Current());
        }
    }

    private BodySample2D Current() => _stateTick == NoState ? SpawnPose() : new(
        new Vec2(_state.X * QuantizedBody2D.PositionStep, _state.Y * QuantizedBody2D.PositionStep),
        _state.Rotation * QuantizedBody2D.RotationStep,
        new Vec2(_state.VelocityX * QuantizedBody2D.VelocityStep, _state.VelocityY * QuantizedBody2D.VelocityStep),
        _state.AngularVelocity * QuantizedBody2D.AngularVelocityStep);

    private BodySample2D SpawnPose() => new(
        new Vec2(Read(Words.PositionX), Read(Words.PositionY)),
        Read(Words.Rotation),
        new Vec2(Read(Words.VelocityX), Read(Words.VelocityY)),
        Read(Words.AngularVelocity));

    /// <summary>The spawn pose, in the order the spawn message carries it.</summary>
    private sealed class WordLayout
    {
        public readonly StateFloat PositionX;
        public readonly StateFloat PositionY;
        public readonly StateFloat Rotation;
        public readonly StateFloat VelocityX;
        public readonly StateFloat VelocityY;
        public readonly StateFloat AngularVelocity;
        public readonly StateLayout Layout;

        public WordLayout()
        {
            var words = new StateLayoutBuilder(nameof(NetworkedRigidbody2D));
            PositionX = words.Float(nameof(PositionX), LinearResolution);
            PositionY = words.Float(nameof(PositionY), LinearResolution);
            Rotation = words.Float(nameof(Rotation), AngularResolution);
            VelocityX = words.Float(nameof(VelocityX), LinearResolution);
            VelocityY = words.Float(nameof(VelocityY), LinearResolution);
            AngularVelocity = words.Float(nameof(AngularVelocity), AngularResolution);
            Layout = words.Build();
        }
    }
}
