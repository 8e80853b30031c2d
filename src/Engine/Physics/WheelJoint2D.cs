using Engine.Core;
using Engine.Mathematics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine.Physics;

/// <summary>
/// Hangs a wheel body on the rigid body of this object: the wheel turns freely about
/// <see cref="ConnectedAnchor"/>, slides on a sprung suspension axis through <see cref="Anchor"/>,
/// and can be driven by a motor. Motor speeds are degrees per second; a negative speed turns the
/// wheel clockwise, which drives a truck toward +x. Disabling the component makes the joint inert;
/// destroying it, or either body leaving the world, removes it (the wheel then moves freely).
/// </summary>
public sealed class WheelJoint2D : Component
{
    private Rigidbody2D? _connectedBody;
    private Vec2 _anchor;
    private Vec2 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private float _suspensionAngle = 90f;
    private float _suspensionFrequency = 4f;
    private float _suspensionDampingRatio = 0.7f;
    private bool _useMotor;
    private float _motorSpeed;
    private float _maxMotorTorque = 10_000f;
    private bool _enableCollision;

    /// <summary>The wheel's body.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>Where the wheel sits at rest, in this body's local space.</summary>
    public Vec2 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Rebuild();
        }
    }

    /// <summary>The point of the wheel (its local space) held on the suspension axis; usually its centre.</summary>
    public Vec2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            _autoConfigureConnectedAnchor = false;
            Rebuild();
        }
    }

    /// <summary>While true (the default) the connected anchor is taken where <see cref="Anchor"/> lies on the wheel when the joint is built.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            Rebuild();
        }
    }

    /// <summary>Direction of the suspension travel in this body's frame, degrees (90 = the body's up).</summary>
    public float SuspensionAngle
    {
        get => _suspensionAngle;
        set
        {
            _suspensionAngle = float.IsFinite(value) ? value : 90f;
            Rebuild();
        }
    }

    /// <summary>Spring frequency in hertz; 0 makes the suspension rigid.</summary>
    public float SuspensionFrequency
    {
        get => _suspensionFrequency;
        set
        {
            _suspensionFrequency = MathUtil.FiniteNonNegative(value);
            Handle?.Frequency = _suspensionFrequency;
        }
    }

    /// <summary>Spring damping; 1 is critical damping.</summary>
    public float SuspensionDampingRatio
    {
        get => _suspensionDampingRatio;
        set
        {
            _suspensionDampingRatio = MathUtil.FiniteNonNegative(value);
            Handle?.DampingRatio = _suspensionDampingRatio;
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            Handle?.MotorEnabled = value;
        }
    }

    /// <summary>Target wheel speed relative to the body, degrees per second (negative is clockwise).</summary>
    public float MotorSpeed
    {
        get => _motorSpeed;
        set
        {
            _motorSpeed = float.IsFinite(value) ? value : 0f;
            Handle?.MotorSpeed = AetherConversions.ToRadians(_motorSpeed);
        }
    }

    /// <summary>The largest torque the motor applies, in newton-metres.</summary>
    public float MaxMotorTorque
    {
        get => _maxMotorTorque;
        set
        {
            _maxMotorTorque = MathUtil.FiniteNonNegative(value);
            Handle?.MaxMotorTorque = _maxMotorTorque;
        }
    }

    /// <summary>Whether the wheel and the body collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Handle?.CollideConnected = value;
        }
    }

    /// <summary>Switches the motor on with this speed (degrees per second) and torque.</summary>
    public void SetMotor(float speed, float maxTorque)
    {
        MaxMotorTorque = maxTorque;
        MotorSpeed = speed;
        UseMotor = true;
    }

    /// <summary>The wheel's turning speed relative to the body, degrees per second.</summary>
    public float JointSpeed => Handle is { } joint ? AetherConversions.ToDegrees(joint.JointSpeed) : 0f;

    /// <summary>How far the wheel has moved along the suspension axis from its rest point.</summary>
    public float JointTranslation => Handle?.JointTranslation ?? 0f;

    /// <summary>True while the joint acts in the physics world.</summary>
    public bool IsConnected => Handle is { Enabled: true };

    /// <summary>The body this joint belongs to (the rigid body on its own object).</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    internal WheelJoint? Handle { get; set; }

    internal Physics2DWorld? World { get; set; }

    internal bool Refers(Rigidbody2D body) =>
        ReferenceEquals(body, _connectedBody) || ReferenceEquals(body, GameObject.GetComponent<Rigidbody2D>());

    /// <summary>Builds the library joint when both bodies are in the world; false when one is missing.</summary>
    internal bool TryBuild(nkast.Aether.Physics2D.Dynamics.World world)
    {
        if (Handle is not null || !EnableNotified || IsDestroyed)
        {
            return Handle is not null;
        }

        var own = GameObject.GetComponent<Rigidbody2D>();
        if (own?.Body is not { } bodyA || _connectedBody?.Body is not { } bodyB || ReferenceEquals(bodyA, bodyB))
        {
            return false;
        }

        var worldAnchor = bodyA.GetWorldPoint(_anchor.ToAether());
        var wheelAnchor = _autoConfigureConnectedAnchor ? bodyB.GetLocalPoint(worldAnchor) : _connectedAnchor.ToAether();
        if (_autoConfigureConnectedAnchor)
        {
            _connectedAnchor = wheelAnchor.ToVec2();
        }

        var axis = bodyA.GetWorldVector(Vec2.Right.Rotated(_suspensionAngle).ToAether());
        var joint = new WheelJoint(bodyA, bodyB, wheelAnchor, axis, useWorldCoordinates: false)
        {
            LocalAnchorA = _anchor.ToAether(),
            LocalAnchorB = wheelAnchor,
            Frequency = _suspensionFrequency,
            DampingRatio = _suspensionDampingRatio,
            MotorEnabled = _useMotor,
            MotorSpeed = AetherConversions.ToRadians(_motorSpeed),
            MaxMotorTorque = _maxMotorTorque,
            CollideConnected = _enableCollision,
        };
        world.Add(joint);
        Handle = joint;
        return true;
    }

    protected internal override void OnEnable()
    {
        if (Handle is not null)
        {
            Handle.Enabled = true;
            WakeBodies();
            return;
        }

        Physics2DWorld.Of(Engine).AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        if (Handle is not null)
        {
            Handle.Enabled = false;
            WakeBodies();
        }
    }

    protected internal override void OnDestroy() => World?.RemoveJoint(this);

    protected internal override void OnCloned()
    {
        Handle = null;
        World = null;
    }

    private void Rebuild() => World?.RebuildJoint(this);

    private void WakeBodies()
    {
        Handle?.BodyA.Awake = true;
        Handle?.BodyB.Awake = true;
    }
}
