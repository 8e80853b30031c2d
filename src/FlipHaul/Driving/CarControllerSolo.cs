using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Cameras;
using FlipHaul.Content;
using FlipHaul.Truck;

namespace FlipHaul.Driving;

/// <summary>
/// Drives the single-player truck: wheel motors from the drive command or the "Horizontal" axis,
/// the speed cap, air torque for flips, flip and wreck counting with their stunt awards, lost
/// wheels, dirt, exhaust smoke and the engine pitch.
/// </summary>
public sealed class CarControllerSolo : Component, IWheelContacts
{
    public const float DefaultMotorPower = 2500f;
    public const float DefaultMaxSpeed = 16f;
    public const float DefaultRotateForce = 30f;
    public const float WheelLossForce = 1000f;
    public const float IdleWheelSpin = TruckDrive.IdleWheelSpin;
    public const float EngineFadeRate = 1.4f;
    public static readonly Color GreyDirt = new(0.5f, 0.5f, 0.5f, 0.2f);

    public FinishTrigger? finishTrigger;
    public UIScriptSolo? UC;
    public Transform? centerOfMass;
    public bool engineBroke;
    public JointMotor motorFront;
    public JointMotor motorBack;
    public WheelJoint2D? frontWheel;
    public WheelJoint2D? backWheel;
    public Rigidbody2D? wheelAngularFr;
    public Rigidbody2D? wheelAngularRr;
    /// <summary>
    /// The body whose speed is capped and which the camera follows. Flip torque, rotation and
    /// measured speed use the Rigidbody2D on this object instead.
    /// </summary>
    public Rigidbody2D? Body;
    public float speed;
    /// <summary>
    /// Builds up while gas or reverse is held and is zeroed by Idle. It is not clamped itself; only
    /// the motor speed taken from it is.
    /// </summary>
    public float accel;
    public float speedWheelFr;
    public float speedWheelRr;
    public float speedWheel;
    public float motorPower = DefaultMotorPower;
    public float maxSpeed = DefaultMaxSpeed;
    public float RotateForce = DefaultRotateForce;
    public AudioSource? EngineSoundS;
    public ParticleEmitter? wheelParticle;
    public ParticleEmitter? wheelParticleFr;
    public ParticleEmission? em;
    public ParticleEmission? emFr;
    public ParticleEmission? emSmoke;
    public Transform? particlePosition;
    public Transform? particlePositionFr;
    public bool useSmoke;
    public ParticleEmitter? smoke;
    public float smokeTargetSpeed = 17f;
    public float cameraDistance = 10f;
    /// <summary>
    /// True while the rear wheel must throw no dirt, because it is off the ground, lost or the
    /// engine broke. stopemFr is its counterpart for the front wheel.
    /// </summary>
    public bool stopem = true;
    public bool stopemFr = true;
    public bool frWheelCrash;
    public bool rrWheelCrash;
    public FlipCounter flipCounter = new();
    public int frontFlipTemp;
    public int backFlipTemp;
    public int wreckingTemp;
    public SmoothFollow2D? smoothFollow2D;
    public float minP = 1f;
    /// <summary>
    /// Drive command from the buttons: 2 is gas, 1 is brake or reverse, 0 is none.
    /// </summary>
    public float HoriTemp;
    /// <summary>
    /// Flip command from the buttons: 2 asks for a front flip, 1 for a back flip, 0 for none.
    /// </summary>
    public float FlipTemp;

    private CarInputSolo? _hud;
    private Rigidbody2D? _ownBody;
    private float _forwardLimit = DefaultMotorPower;
    private bool _resetWanted;

    /// <summary>
    /// Plays a kept run instead of the player's input; null drives from the keys, the stick and the
    /// on-screen buttons.
    /// </summary>
    public IRunCommandSource? CommandSource { get; set; }

    /// <summary>Physics steps this truck has driven; its run time is this many fixed steps.</summary>
    public int Steps { get; private set; }

    /// <summary>The step at which the truck was first driven or tipped, where its run's clock starts; null before.</summary>
    public int? FirstDriveStep { get; private set; }

    /// <summary>Steps since the first drive or tip, stopped at <paramref name="finishSteps"/> when given; 0 before it.</summary>
    public int TimedSteps(int? finishSteps = null) =>
        FirstDriveStep is { } first ? Math.Max(0, (finishSteps ?? Steps) - first) : 0;

    /// <summary>The command of the step being driven (the last one, between steps).</summary>
    public RunCommand Command { get; private set; }

    /// <summary>Raised with every step's command, before the truck acts on it.</summary>
    public event Action<RunCommand>? StepDriven;

    public CarInputSolo? Hud
    {
        get => _hud;
        set => _hud = value;
    }

    public float rotMin => flipCounter.rotMin;

    public float rotMax => flipCounter.rotMax;

    public float backRot => flipCounter.backRot;

    public float frontRot => flipCounter.frontRot;

    public bool backFCount => flipCounter.backFCount;

    public bool frontFCount => flipCounter.frontFCount;

    /// <summary>
    /// The gas (+1) and brake (-1) actions that drive the truck alongside the on-screen buttons:
    /// keys, triggers, d-pad and stick as bound (and rebound) in the input actions.
    /// </summary>
    public static float HorizontalAxis
    {
        get
        {
            if (InputSystem.Current is not { } input)
            {
                return 0f;
            }

            if (!input.Actions.TryGet(InputActionNames.Gas, out var gas) || !input.Actions.TryGet(InputActionNames.Brake, out var brake))
            {
                return input.GetAxis("Horizontal");
            }

            return (gas.IsPressed ? 1f : 0f) - (brake.IsPressed ? 1f : 0f);
        }
    }

    /// <summary>
    /// Ignored once the engine is broken, as is Brake; a release still gets through, so a held
    /// command can end.
    /// </summary>
    public void Acceleration()
    {
        if (!engineBroke)
        {
            HoriTemp = 2f;
        }
    }

    public void Brake()
    {
        if (!engineBroke)
        {
            HoriTemp = 1f;
        }
    }

    public void GasBrakeRelease() => HoriTemp = 0f;

    /// <summary>
    /// Needs no engine check, unlike Acceleration: ApplyFlipTorque clears the command at the next
    /// physics step if the engine is broken.
    /// </summary>
    public void FlipL() => FlipTemp = 2f;

    public void FlipR() => FlipTemp = 1f;

    public void ReleaseFlip() => FlipTemp = 0f;

    /// <summary>
    /// Switching the joint off frees the wheel, and the push along its own y axis throws it clear.
    /// The flag goes into Wheels from its next read on, and nothing here resets it.
    /// </summary>
    public void FrontWheelCrash()
    {
        frontWheel?.Enabled = false;
        stopemFr = true;
        frWheelCrash = true;
        emFr?.Enabled = false;
        wheelAngularFr?.AddRelativeForce(new Vec2(0f, WheelLossForce));
    }

    public void RearWheelCrash()
    {
        backWheel?.Enabled = false;
        rrWheelCrash = true;
        stopem = true;
        em?.Enabled = false;
        wheelAngularRr?.AddRelativeForce(new Vec2(0f, WheelLossForce));
    }

    public bool IsWheelLost(bool front) => front ? frWheelCrash : rrWheelCrash;

    public void WheelGrounded(bool front, bool grounded)
    {
        if (front)
        {
            stopemFr = !grounded;
        }
        else
        {
            stopem = !grounded;
        }
    }

    /// <summary>The wheel comes off at once and for good.</summary>
    public bool WheelTrapped(bool front)
    {
        if (front)
        {
            FrontWheelCrash();
        }
        else
        {
            RearWheelCrash();
        }

        return true;
    }

    /// <summary>
    /// From here on, gas and brake presses are ignored, flip commands are dropped and flips are no
    /// longer counted. Wrecking still counts.
    /// </summary>
    public void Breakeuy()
    {
        engineBroke = true;
        stopem = true;
        em?.Enabled = false;
    }

    public void Wrecking()
    {
        wreckingTemp++;
        Award(wrecking: true);
    }

    public void EngineSoundMobile() =>
        TruckDynamics.ApplyEnginePitch(EngineSoundS, TruckDynamics.EnginePitch(speedWheel, Time.TimeScale));

    public void EngineSoundEditor() => EngineSoundMobile();

    /// <summary>
    /// Lowers the pitch by one step per call, so it has to be called every frame: going from 2 to 1
    /// takes about 0.7 seconds.
    /// </summary>
    public void EngineSoundMin()
    {
        if (EngineSoundS is not null && EngineSoundS && EngineSoundS.Pitch > minP)
        {
            EngineSoundS.Pitch -= EngineFadeRate * Time.DeltaTime;
        }
    }

    protected override void Awake()
    {
        flipCounter = new FlipCounter();
        if (Camera.Main is { } camera)
        {
            HoldCameraDepth(camera);
        }
    }

    protected override void Start()
    {
        CreateControls();
        finishTrigger = Engine.FindFirst<FinishTrigger>(includeInactive: true);
        smoothFollow2D = Engine.FindFirst<SmoothFollow2D>();
        if (smoothFollow2D is not null && Body is not null)
        {
            smoothFollow2D.target = Body.Transform;
        }

        // Start overwrites whatever these three fields held before. This must come before
        // ForwardLimit, which reads motorPower and maxSpeed.
        motorPower = DefaultMotorPower;
        RotateForce = DefaultRotateForce;
        maxSpeed = DefaultMaxSpeed;
        if (finishTrigger is not null && StageCodes.GreysDirt(finishTrigger.Stage))
        {
            wheelParticle?.StartColor = GreyDirt;
            wheelParticleFr?.StartColor = GreyDirt;
        }

        stopem = true;
        stopemFr = true;
        _ownBody = GetComponent<Rigidbody2D>();
        if (_ownBody is not null && centerOfMass is not null)
        {
            // LocalPosition is relative to the marker's parent, so the marker has to be a direct
            // child of the truck for this to be the right point.
            var local = centerOfMass.LocalPosition;
            _ownBody.CenterOfMass = new Vec2(local.X, local.Y);
        }

        CopyMotors();
        _forwardLimit = TruckDrive.ForwardLimit(motorPower, maxSpeed, TruckDrive.TyreRadius(wheelAngularFr, wheelAngularRr));
        EngineSoundS = GetComponent<AudioSource>();
        TakeEmissionSwitches();
    }

    /// <summary>Asks for a reset at the next physics step (taken only if one is offered then).</summary>
    public void RequestReset() => _resetWanted = true;

    /// <summary>What the player holds now: the axis or a drive button, a flip button, a reset asked for since the last step.</summary>
    public RunCommand LiveCommand()
    {
        var axis = HorizontalAxis;
        var drive = axis > 0f || HoriTemp == 2f ? RunDrive.Gas : axis < 0f || HoriTemp == 1f ? RunDrive.Brake : RunDrive.None;
        var flip = FlipTemp == 2f ? RunFlip.Back : FlipTemp == 1f ? RunFlip.Front : RunFlip.None;
        var reset = _resetWanted;
        _resetWanted = false;
        return new RunCommand(drive, flip, reset, axis < 0f);
    }

    protected override void FixedUpdate()
    {
        Command = CommandSource?.CommandAt(Steps) ?? LiveCommand();
        if (FirstDriveStep is null && Command.StartsClock)
        {
            FirstDriveStep = Steps;
        }

        Steps++;
        StepDriven?.Invoke(Command);
        // Read here rather than once a frame, so a frame of two steps drives as two frames of one.
        TakeSpeed();
        TruckDynamics.CapSpeed(Body, maxSpeed);
        if (Camera.Main is { } camera)
        {
            HoldCameraDepth(camera);
        }

        ReadWheelSpeeds();
        ApplyFlipTorque(Command.Flip);
        if (Drive(Command.Drive))
        {
            TruckDynamics.UpdateDirt(wheelParticle, em, particlePosition, stopem);
            TruckDynamics.UpdateDirt(wheelParticleFr, emFr, particlePositionFr, stopemFr);
        }

        EngineSoundMobile();
        if (useSmoke)
        {
            emSmoke?.Enabled = Command.Drive != RunDrive.None && speed < smokeTargetSpeed;
        }

        if (!engineBroke)
        {
            CountFlips();
        }
    }

    /// <summary>The body's speed, negative while reversing.</summary>
    private void TakeSpeed()
    {
        var body = _ownBody ?? GetComponent<Rigidbody2D>();
        if (body is null)
        {
            return;
        }

        speed = body.Velocity.Length;
        if (Command.AxisBack)
        {
            speed = -speed;
        }
    }

    private void CreateControls()
    {
        var template = ResourceManager.GetInstance(Engine)?.hudPrefabSolo;
        if (template is null)
        {
            Log.Warning($"{nameof(CarControllerSolo)} on '{Name}': the resource manager holds no single-player controls template; the truck drives by keyboard only.");
            return;
        }

        Hud = Engine.Instantiate(template).GetComponentInChildren<CarInputSolo>(includeInactive: true);
    }

    private void HoldCameraDepth(Camera camera)
    {
        // Only the depth is reset; x and y stay where the camera's own movement put them.
        var position = camera.Transform.Position;
        camera.Transform.Position = new Vec3(position.X, position.Y, -cameraDistance);
    }

    private void CopyMotors()
    {
        if (frontWheel is not null)
        {
            motorFront = new JointMotor(frontWheel.MotorSpeed, frontWheel.MaxMotorTorque);
        }

        if (backWheel is not null)
        {
            motorBack = new JointMotor(backWheel.MotorSpeed, backWheel.MaxMotorTorque);
        }
    }

    private void TakeEmissionSwitches()
    {
        // Without an emitter the switch stays null, and later writes to it do nothing. Dirt and
        // smoke start switched off until FixedUpdate turns them on.
        em = wheelParticle?.Emission;
        emFr = wheelParticleFr?.Emission;
        em?.Enabled = false;
        emFr?.Enabled = false;
        if (smoke is not null)
        {
            emSmoke = smoke.Emission;
            emSmoke.Enabled = false;
        }
    }

    private void ReadWheelSpeeds()
    {
        var wheels = TruckDynamics.ReadWheelSpeeds(Wheels);
        (speedWheelFr, speedWheelRr, speedWheel) = (wheels.Front, wheels.Rear, wheels.Combined);
        // Or-assignment keeps an engine broken even when later readings are normal.
        engineBroke |= wheels.EngineBreaks;
    }

    private void ApplyFlipTorque(RunFlip flip)
    {
        if (engineBroke)
        {
            FlipTemp = 0f;
            return;
        }

        // The back flip button lifts the nose: counter-clockwise torque for a truck driving to +x.
        TruckDrive.FlipTorque(_ownBody, RotateForce, front: flip == RunFlip.Back, back: flip == RunFlip.Front);
    }

    /// <summary>Runs the motors for gas or reverse; false when idling, which also stops the dirt.</summary>
    private bool Drive(RunDrive drive)
    {
        var dt = Time.DeltaTime;
        if (drive == RunDrive.Gas)
        {
            accel += dt * motorPower + 2f * speed;
            SetMotors(-Math.Clamp(accel, 0f, _forwardLimit));
            return true;
        }

        if (drive == RunDrive.Brake)
        {
            accel += dt * motorPower - 2f * speed;
            SetMotors(Math.Clamp(accel, 0f, motorPower / 1.5f));
            return true;
        }

        Idle();
        return false;
    }

    /// <summary>
    /// Built anew on each read, so the helpers get the current motors and lost-wheel flags.
    /// </summary>
    private TruckWheels Wheels => new(frontWheel, backWheel, wheelAngularFr, wheelAngularRr, motorFront, motorBack, frWheelCrash, rrWheelCrash);

    private void SetMotors(float motorSpeed) => TruckDrive.SetMotors(Wheels, motorSpeed);

    private void Idle()
    {
        em?.Enabled = false;
        emFr?.Enabled = false;
        accel = 0f;
        HoriTemp = 0f;
        TruckDrive.Idle(Wheels);
    }

    private void CountFlips()
    {
        var body = _ownBody;
        if (body is null)
        {
            return;
        }

        // The counter follows the rotation from step to step and names a flip when one is
        // complete.
        switch (flipCounter.Count(body.Rotation))
        {
            case FlipKind.Back:
                backFlipTemp++;
                Award(backFlip: true);
                break;
            case FlipKind.Front:
                frontFlipTemp++;
                Award(frontFlip: true);
                break;
        }
    }

    private void Award(bool backFlip = false, bool frontFlip = false, bool wrecking = false)
    {
        // Looked up for each award. Without a stunt display the caller's counter has still gone
        // up; only the message is skipped.
        UC = Engine.FindFirst<UIScriptSolo>();
        if (UC is null)
        {
            return;
        }

        // All three flags are written, so one left from an earlier award cannot show again, and
        // they must be set before ShowStuntAward is called.
        UC.BFlip = backFlip;
        UC.FFlip = frontFlip;
        UC.Wrecking = wrecking;
        UC.ShowStuntAward();
    }
}
