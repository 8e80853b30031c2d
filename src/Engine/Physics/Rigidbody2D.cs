using Engine.Core;
using Engine.Mathematics;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// Puts its object under 2D physics. The colliders on the object and on its children (up to the
/// next rigid body below) form the body's shape. After each physics step the body's pose is
/// written to the transform (x and y, rotation about z); moving the transform by code teleports
/// the body. Angles are degrees, counter-clockwise positive; <see cref="Rotation"/> accumulates
/// without wrapping.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private bool _useAutoMass = true;
    private float _mass = 1f;
    private Vec2? _centerOfMass;
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping;
    private bool _simulated = true;
    private bool _freezeRotation;
    private bool _isBullet;
    private Vec2 _velocity;
    private float _angularVelocity;
    private float _rotation;
    private AetherVector2 _writtenBodyPosition;
    private float _writtenBodyRotation;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
            {
                return;
            }

            _bodyType = value;
            if (Body is not null)
            {
                Body.BodyType = ToAether(value);
                RefreshMass();
            }
        }
    }

    /// <summary>While true (the default) the mass follows the colliders' areas and densities.</summary>
    public bool UseAutoMass
    {
        get => _useAutoMass;
        set
        {
            _useAutoMass = value;
            RefreshMass();
        }
    }

    /// <summary>The mass in kilograms; setting it turns <see cref="UseAutoMass"/> off and scales the inertia with it.</summary>
    public float Mass
    {
        get => Body is { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic } body ? body.Mass : _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                LogError($"mass must be a positive number, not {value}");
                return;
            }

            _mass = value;
            _useAutoMass = false;
            RefreshMass();
        }
    }

    /// <summary>The centre of mass in local space. Setting it keeps it there even when colliders change.</summary>
    public Vec2 CenterOfMass
    {
        get => Body is not null ? Body.LocalCenter.ToVec2() : _centerOfMass ?? Vec2.Zero;
        set
        {
            _centerOfMass = value;
            RefreshMass();
        }
    }

    /// <summary>Lets the colliders decide the centre of mass again.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        RefreshMass();
    }

    /// <summary>Rotational inertia about the centre of mass (kg·m²); 0 while rotation is frozen.</summary>
    public float Inertia
    {
        get
        {
            if (Body is null)
            {
                return 0f;
            }

            var c = Body.LocalCenter;
            return Body.Inertia - Body.Mass * LengthSquared(c);
        }
    }

    /// <summary>How strongly gravity pulls this body: 1 normal, 0 none, negative upward.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = float.IsFinite(value) ? value : 1f;
            if (Body is not null)
            {
                Body.IgnoreGravity = _gravityScale != 1f;
            }
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = MathUtil.FiniteNonNegative(value);
            Body?.LinearDamping = _linearDamping;
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = MathUtil.FiniteNonNegative(value);
            Body?.AngularDamping = _angularDamping;
        }
    }

    /// <summary>Keeps the body from turning; contacts and torques no longer rotate it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body is not null)
            {
                Body.FixedRotation = value;
                RefreshMass();
            }
        }
    }

    /// <summary>Continuous collision against other moving bodies, for small fast bodies.</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            Body?.IsBullet = value;
        }
    }

    /// <summary>False takes the body and its colliders out of the simulation while the component stays.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value)
            {
                return;
            }

            _simulated = value;
            if (!EnableNotified || IsDestroyed)
            {
                return;
            }

            if (value)
            {
                Physics2DWorld.Of(Engine).AddBody(this);
            }
            else
            {
                World?.RemoveBody(this);
            }
        }
    }

    /// <summary>Velocity of the body's origin frame in units per second.</summary>
    public Vec2 Velocity
    {
        get => Body?.LinearVelocity.ToVec2() ?? _velocity;
        set
        {
            if (!IsFinite(value, nameof(Velocity)))
            {
                return;
            }

            _velocity = value;
            Body?.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body is not null ? AetherConversions.ToDegrees(Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value, nameof(AngularVelocity)))
            {
                return;
            }

            _angularVelocity = value;
            Body?.AngularVelocity = AetherConversions.ToRadians(value);
        }
    }

    /// <summary>World position of the body; setting it teleports the body and its transform.</summary>
    public Vec2 Position
    {
        get => Body?.Position.ToVec2() ?? Flat(Transform.Position);
        set
        {
            if (!IsFinite(value, nameof(Position)))
            {
                return;
            }

            if (Body is null)
            {
                Transform.Position = new Vec3(value.X, value.Y, Transform.Position.Z);
                return;
            }

            Body.SetTransform(value.ToAether(), Body.Rotation);
            WritePoseToTransform();
        }
    }

    /// <summary>Accumulated rotation in degrees: two counter-clockwise turns read 720.</summary>
    public float Rotation
    {
        get => Body is not null ? AetherConversions.ToDegrees(Body.Rotation) : _rotation;
        set
        {
            if (!IsFinite(value, nameof(Rotation)))
            {
                return;
            }

            _rotation = value;
            if (Body is null)
            {
                Transform.Angle = value;
                return;
            }

            Body.SetTransform(Body.Position, AetherConversions.ToRadians(value));
            WritePoseToTransform();
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vec2 WorldCenterOfMass => Body?.WorldCenter.ToVec2() ?? GetRelativePoint(_centerOfMass ?? Vec2.Zero);

    public bool IsAwake => Body?.Awake ?? false;

    /// <summary>The colliders that currently make up this body's shape.</summary>
    public IReadOnlyList<Collider2D> AttachedColliders => Colliders;

    internal Body? Body { get; set; }

    internal Physics2DWorld? World { get; set; }

    internal List<Collider2D> Colliders { get; private set; } = [];

    /// <summary>The transform pose last written or read, to notice moves made by code.</summary>
    internal Vec2 SyncedPosition { get; set; }

    internal float SyncedAngle { get; set; }

    internal Vec2? PendingMovePosition { get; set; }

    internal float? PendingMoveRotation { get; set; }

    /// <summary>The velocities a kinematic move replaced for one step.</summary>
    internal (AetherVector2 Linear, float Angular)? MoveRestore { get; set; }

    /// <summary>Applies a force (newtons) or an impulse at the centre of mass, in world directions.</summary>
    public void AddForce(Vec2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is not null && IsFinite(force, nameof(AddForce)))
        {
            ApplyAt(force.ToAether(), Body.WorldCenter, mode);
        }
    }

    /// <summary>Applies a force given in the body's own frame (x along its right, y along its up).</summary>
    public void AddRelativeForce(Vec2 localForce, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is not null && IsFinite(localForce, nameof(AddRelativeForce)))
        {
            ApplyAt(Body.GetWorldVector(localForce.ToAether()), Body.WorldCenter, mode);
        }
    }

    /// <summary>Applies a force at a world point; off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vec2 force, Vec2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is not null && IsFinite(force, nameof(AddForceAtPosition)) && IsFinite(worldPoint, nameof(AddForceAtPosition)))
        {
            ApplyAt(force.ToAether(), worldPoint.ToAether(), mode);
        }
    }

    /// <summary>
    /// Applies a torque in newton-metres (counter-clockwise positive) over the next step, or with
    /// <see cref="ForceMode2D.Impulse"/> an angular impulse in N·m·s. The angular acceleration is the
    /// torque divided by <see cref="Inertia"/>, in radians per second squared.
    /// </summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null || !IsFinite(torque, nameof(AddTorque)))
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            Body.ApplyAngularImpulse(torque);
        }
        else
        {
            Body.ApplyTorque(torque);
        }
    }

    /// <summary>Moves the body to a position during the next physics step (a kinematic body pushes what it meets).</summary>
    public void MovePosition(Vec2 position)
    {
        if (IsFinite(position, nameof(MovePosition)))
        {
            PendingMovePosition = position;
        }
    }

    /// <summary>Turns the body to an angle in degrees during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        if (IsFinite(degrees, nameof(MoveRotation)))
        {
            PendingMoveRotation = degrees;
        }
    }

    public void WakeUp() => Body?.Awake = true;

    public void Sleep() => Body?.Awake = false;

    /// <summary>A world point in the body's local space.</summary>
    public Vec2 GetPoint(Vec2 worldPoint) => Body?.GetLocalPoint(worldPoint.ToAether()).ToVec2() ?? Flat(Transform.InverseTransformPoint(worldPoint));

    /// <summary>A point of the body's local space in world space.</summary>
    public Vec2 GetRelativePoint(Vec2 localPoint) => Body?.GetWorldPoint(localPoint.ToAether()).ToVec2() ?? Flat(Transform.TransformPoint(localPoint));

    /// <summary>A world direction in the body's local space.</summary>
    public Vec2 GetVector(Vec2 worldVector) => Body?.GetLocalVector(worldVector.ToAether()).ToVec2() ?? worldVector.Rotated(-Transform.Angle);

    /// <summary>A direction of the body's local space in world space.</summary>
    public Vec2 GetRelativeVector(Vec2 localVector) => Body?.GetWorldVector(localVector.ToAether()).ToVec2() ?? localVector.Rotated(Transform.Angle);

    /// <summary>Velocity of the body at a world point, rotation included.</summary>
    public Vec2 GetPointVelocity(Vec2 worldPoint) => Body?.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToVec2() ?? Vec2.Zero;

    protected internal override void OnEnable()
    {
        if (_simulated)
        {
            Physics2DWorld.Of(Engine).AddBody(this);
        }
    }

    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnDestroy() => World?.OnBodyDestroyed(this);

    protected internal override void OnCloned()
    {
        Body = null;
        World = null;
        Colliders = [];
        PendingMovePosition = null;
        PendingMoveRotation = null;
        MoveRestore = null;
    }

    internal static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    /// <summary>Copies the stored settings onto a freshly built body.</summary>
    internal void ApplySettings(Body body)
    {
        body.Tag = this;
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.FixedRotation = _freezeRotation;
        body.IsBullet = _isBullet;
        body.IgnoreGravity = _gravityScale != 1f;
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = AetherConversions.ToRadians(_angularVelocity);
    }

    /// <summary>Keeps the motion state when the body leaves the world, so it resumes where it was.</summary>
    internal void CaptureState()
    {
        if (Body is null)
        {
            return;
        }

        _velocity = Body.LinearVelocity.ToVec2();
        _angularVelocity = AetherConversions.ToDegrees(Body.AngularVelocity);
        _rotation = AetherConversions.ToDegrees(Body.Rotation);
    }

    /// <summary>The stored accumulated rotation nearest to the transform's current angle, in radians.</summary>
    internal float RotationForNewBody() =>
        AetherConversions.ToRadians(_rotation + DeltaAngle(_rotation, Transform.Angle));

    /// <summary>Mass, inertia and centre of mass after the colliders or the mass settings changed.</summary>
    internal void RefreshMass()
    {
        var body = Body;
        if (body is null || body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
        {
            return;
        }

        body.ResetMassData();
        if (!_useAutoMass)
        {
            var autoMass = body.Mass;
            var center = body.LocalCenter;
            var centroidInertia = body.Inertia - autoMass * LengthSquared(center);
            body.Mass = _mass;
            if (!_freezeRotation && centroidInertia > 0f)
            {
                body.Inertia = centroidInertia * (_mass / autoMass) + _mass * LengthSquared(center);
            }
        }

        // The library resets the centre on every fixture change, so it is applied last.
        if (_centerOfMass is { } custom)
        {
            body.LocalCenter = custom.ToAether();
        }
    }

    /// <summary>Writes the body's pose to the transform and remembers it.</summary>
    internal void WritePoseToTransform()
    {
        if (Body is null)
        {
            return;
        }

        var transform = Transform;
        var position = Body.Position;
        transform.Position = new Vec3(position.X, position.Y, transform.Position.Z);
        transform.Angle = AetherConversions.ToDegrees(Body.Rotation);
        RememberTransformPose();
    }

    /// <summary>Remembers the transform's pose (and the body's) as in step with each other.</summary>
    internal void RememberTransformPose()
    {
        SyncedPosition = Flat(Transform.Position);
        SyncedAngle = Transform.Angle;
        if (Body is not null)
        {
            _writtenBodyPosition = Body.Position;
            _writtenBodyRotation = Body.Rotation;
        }
    }

    internal bool BodyMovedSinceWrite() =>
        Body is { } body && (body.Position != _writtenBodyPosition || body.Rotation != _writtenBodyRotation);

    /// <summary>Signed smallest turn from one angle to another, in degrees (-180, 180].</summary>
    internal static float DeltaAngle(float from, float to)
    {
        var delta = MathUtil.Repeat(to - from, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    private static Vec2 Flat(Vec3 v) => new(v.X, v.Y);

    private static float LengthSquared(AetherVector2 v) => v.X * v.X + v.Y * v.Y;

    private void ApplyAt(AetherVector2 force, AetherVector2 point, ForceMode2D mode)
    {
        if (mode == ForceMode2D.Impulse)
        {
            Body!.ApplyLinearImpulse(force, point);
        }
        else
        {
            Body!.ApplyForce(force, point);
        }
    }

    private bool IsFinite(Vec2 v, string what) => IsFinite(v.X, what) && IsFinite(v.Y, what);

    private bool IsFinite(float value, string what)
    {
        if (float.IsFinite(value))
        {
            return true;
        }

        LogError($"{what} needs finite numbers, not {value}");
        return false;
    }

    private void LogError(string problem) => GameObject?.Engine?.Log.Error($"Rigidbody2D on '{Name}': {problem}.");
}
