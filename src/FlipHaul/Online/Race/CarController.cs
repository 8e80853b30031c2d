using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Driving;
using FlipHaul.Online.Players;
using FlipHaul.Truck;
using Net.Objects;
using Net.Physics;

namespace FlipHaul.Online.Race;

/// <summary>
/// The networked truck controller's replicated state and race gating: the latest input of the
/// car's owner, its signed speed, the drive ramp and the room player who drives it. Each tick the
/// host takes the owner's input for that tick (a tick without a new input keeps the last one),
/// starts the race for the car's components once the track's start timer has expired and hands a
/// reset request to the lap controller. It drives the truck by the same rules as the single-player
/// controller: the host runs the motors, flip torque and speed cap from the input; the copies on
/// the clients follow the host's body. Flips are counted on the owner's machine only, from the
/// rotation the networked body holds for the tick, and raise <see cref="OnStuntAward"/> there, as
/// the host's wrecks do when they arrive. Lost wheels are the host's to decide; every machine shows
/// them, and each machine shows the dirt of its copy's wheels on the ground.
/// </summary>
public sealed class CarController : CarComponent, IWheelContacts
{
    public const float SpeedResolution = 0.001f;

    private static readonly WordLayout Words = new();

    /// <summary>Bits of <see cref="LostWheels"/>.</summary>
    public const int FrontWheelBit = 1;
    public const int RearWheelBit = 2;

    /// <summary>The push that sends a torn-off wheel away, as on the single-player truck.</summary>
    public const float WheelLossForce = 1000f;

    public const float DefaultMotorPower = 2500f;
    public const float DefaultMaxSpeed = 16f;
    public const float DefaultRotateForce = 30f;

    /// <summary>The transform the follow camera targets online.</summary>
    public Transform? Model;

    public Rigidbody2D? Body;
    public Transform? centerOfMass;
    public WheelJoint2D? frontWheel;
    public WheelJoint2D? backWheel;
    public Rigidbody2D? wheelAngularFr;
    public Rigidbody2D? wheelAngularRr;
    public JointMotor motorFront;
    public JointMotor motorBack;
    public ParticleEmitter? wheelParticle;
    public ParticleEmitter? wheelParticleFr;
    public ParticleEmission? em;
    public ParticleEmission? emFr;
    public Transform? particlePosition;
    public Transform? particlePositionFr;
    public AudioSource? EngineSoundS;
    public NetworkedRigidbody2D? networkRigidbody;
    public float MotorPower;
    public float MaxSpeed;
    public float RotateForce;
    public float cameraDistance = 8f;
    public bool engineBroke;
    public bool frWheelCrash;
    public bool rrWheelCrash;
    public bool stopem = true;
    public bool stopemFr = true;
    public float speedWheelFr;
    public float speedWheelRr;
    public float speedWheel;
    public float HoriTemp;
    public float FlipTemp;
    public int frontFlipTemp;
    public int backFlipTemp;
    public int wreckingTemp;
    public FlipCounter flipCounter = new();
    public FinishLine? finishTrigger;

    /// <summary>A move of the body further than this between two looks is a jump (a reset or a lap wrap), not driving.</summary>
    public const float JumpDistance = 8f;

    /// <summary>Logged on every machine in the frame a truck's jump reaches its body: "Truck jumped: Ann (12.5 units)".</summary>
    public const string JumpLogLine = "Truck jumped: ";

    /// <summary>Logged on the host when a reset press put the truck back: "Reset applied: Ann".</summary>
    public const string ResetAppliedLogLine = "Reset applied: ";

    private float _forwardLimit = DefaultMotorPower;
    private Vec2? _lastBodyPosition;

    public override StateLayout Layout => Words.Layout;

    /// <summary>The signed speed changes every tick and only its newest value matters (the engine sound).</summary>
    public override bool IsSentEveryTick(int word) => word == Words.Speed.Offset;

    public float speed
    {
        get => Read(Words.Speed);
        set => Write(Words.Speed, value);
    }

    public float accel
    {
        get => Read(Words.Accel);
        set => Write(Words.Accel, value);
    }

    public CarInputData.NetworkInputData Inputs
    {
        get => new(unchecked((uint)Read(Words.Inputs)));
        set => Write(Words.Inputs, unchecked((int)value.Buttons));
    }

    /// <summary>The driver's name for log lines, or the truck's network id while no player is known.</summary>
    public string DriverName => RoomUser?.Username is { Length: > 0 } name ? name : "truck " + Object?.Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The room player who drives this car; set by the track when it spawns the car.</summary>
    public RoomPlayer? RoomUser
    {
        get => Read(Words.RoomUser);
        set => Write(Words.RoomUser, value);
    }

    /// <summary>
    /// The car's wrecks of this race, counted by the host (one for each reset press that put the
    /// car back); the owner's machine shows an award for each one it sees arrive.
    /// </summary>
    public int Wrecks
    {
        get => Read(Words.Wrecks);
        private set => Write(Words.Wrecks, value);
    }

    /// <summary>
    /// The wheels the truck has lost (<see cref="FrontWheelBit"/>, <see cref="RearWheelBit"/>):
    /// decided by the host, which tears a wheel off when a trap catches it on its machine and fits
    /// both back at a reset; every machine detaches and refits its copy's wheels to match.
    /// </summary>
    public int LostWheels
    {
        get => Read(Words.LostWheels);
        private set => Write(Words.LostWheels, value);
    }

    /// <summary>The engine broke for another reason than lost wheels; decided by the host, and for good.</summary>
    public bool EngineBroken
    {
        get => Read(Words.EngineBroken);
        private set => Write(Words.EngineBroken, value);
    }

    /// <summary>
    /// On the owner's machine: a back flip, front flip or wreck was earned; the text is the award's
    /// title and the race's count of it, as the single-player HUD shows it ("BACKFLIP +2").
    /// </summary>
    public event Action<string>? OnStuntAward;

    /// <summary>Number of ticks in which an input of the owner was there (this machine's count).</summary>
    public int InputTicks { get; private set; }

    public bool HasStartedRace => Car?.LapController is { } laps && laps.StartRaceTick != 0;

    public bool HasFinishedRace => Car?.LapController is { } laps && laps.EndRaceTick != 0;

    /// <summary>Finished, or still driving when the race was closed: either way the truck stops.</summary>
    public bool IsOutOfRace => HasFinishedRace || Car?.LapController is { DidNotFinish: true };

    public bool CanDrive => HasStartedRace && !IsOutOfRace;

    private bool _raceStartHandled;
    private bool _resetHeld;
    private int _resetPresses;

    private TruckWheels Wheels => new(frontWheel, backWheel, wheelAngularFr, wheelAngularRr, motorFront, motorBack, frWheelCrash, rrWheelCrash);

    public override void Spawned()
    {
        _raceStartHandled = false;
        _resetHeld = false;
        _resetPresses = Inputs.ResetPresses;
        _lastBodyPosition = null;
        backFlipTemp = 0;
        frontFlipTemp = 0;
        wreckingTemp = 0;
        if (HasStateAuthority)
        {
            Wrecks = 0;
            LostWheels = 0;
            EngineBroken = false;
        }

        MatchWheels();
        StartPrediction();
        if (HasStateAuthority || Prediction is not null)
        {
            PutWheelsUnderBody();
        }

        flipCounter = FlipCounter.CentredOn(networkRigidbody?.NetworkedRotation ?? 0f);
    }

    /// <summary>The own truck's prediction on a client; null on the host and for other players' trucks.</summary>
    public TruckPredictor? Prediction { get; private set; }

    private void StartPrediction()
    {
        StopPrediction();
        if (networkRigidbody is { IsPredicting: true } networked)
        {
            Prediction = new TruckPredictor(this);
            networked.HostStateReceived += Prediction.OnHostState;
        }
    }

    private void StopPrediction()
    {
        if (Prediction is not null && networkRigidbody is not null)
        {
            networkRigidbody.HostStateReceived -= Prediction.OnHostState;
        }

        Prediction = null;
    }

    public override void Despawned() => StopPrediction();

    /// <summary>Client, own truck: the input just sent to the host drives the truck at once.</summary>
    public override void PredictTick()
    {
        if (Prediction is null || Runner is not { } runner || !TryGetInput(out CarInputData.NetworkInputData input))
        {
            return;
        }

        Prediction.Step(runner.InputSequence, input, WillDrive(runner));
    }

    /// <summary>
    /// Whether the host will let the truck drive when it applies the input just sent. The host
    /// applies it about as many ticks after the state now shown as inputs are in flight, and drives
    /// from the tick after the start timer expired until the car has finished.
    /// </summary>
    private bool WillDrive(Net.Sessions.SessionHandle runner)
    {
        if (HasFinishedRace)
        {
            return false;
        }

        if (HasStartedRace)
        {
            return true;
        }

        var applyTick = runner.Tick + Math.Max(1, runner.InputSequence - runner.AckedInputSequence);
        return Track.Current(Engine) is { } track && track.StartRaceTimer.IsRunning && applyTick > track.StartRaceTimer.TargetTick;
    }

    /// <summary>
    /// The host's drive rules for one step of the own truck's prediction: motors while the car may
    /// drive, flip torque, the speed cap, and the frozen wheels after the finish.
    /// </summary>
    internal void DriveForPrediction(CarInputData.NetworkInputData input, bool canDrive)
    {
        if (canDrive)
        {
            if (input.IsAccelerate)
            {
                TruckDrive.SetMotors(Wheels, -_forwardLimit);
            }
            else if (input.IsReverse)
            {
                TruckDrive.SetMotors(Wheels, MotorPower * TruckDrive.ReverseShare);
            }
            else
            {
                TruckDrive.Idle(Wheels);
            }
        }

        if (!engineBroke)
        {
            TruckDrive.FlipTorque(Body, RotateForce, input.IsFrontFlip, input.IsBackFlip);
        }

        TruckDynamics.CapSpeed(Body, MaxSpeed);
        if (HasFinishedRace)
        {
            TruckDrive.Freeze(Wheels);
        }
    }

    /// <summary>
    /// A car is made at the origin and then moved to its spawn place, which moves its body (the
    /// networked body takes the spawn pose) but not its wheels' bodies: left behind, their joints
    /// would yank the truck across the track. On the host the wheels start at their anchors, at rest
    /// (a client's copy has its body put in place later, and its wheels follow that jump).
    /// </summary>
    private void PutWheelsUnderBody()
    {
        if (!frWheelCrash)
        {
            Refit(wheelAngularFr, frontWheel);
        }

        if (!rrWheelCrash)
        {
            Refit(wheelAngularRr, backWheel);
        }

        _lastBodyPosition = Body is not null && Body ? Body.Position : null;
    }

    protected override void Awake()
    {
        networkRigidbody = GetComponent<NetworkedRigidbody2D>();
        Body ??= GetComponent<Rigidbody2D>();
        if (GameObject.Layer == TruckCarTemplate.KartLayer)
        {
            TruckCarTemplate.KeepTrucksApart(Engine);
        }
    }

    protected override void Start()
    {
        RotateForce = DefaultRotateForce;
        MotorPower = DefaultMotorPower;
        MaxSpeed = DefaultMaxSpeed;
        if (Body is not null && centerOfMass is not null)
        {
            var local = centerOfMass.LocalPosition;
            Body.CenterOfMass = new Vec2(local.X, local.Y);
        }

        if (frontWheel is not null)
        {
            motorFront = new JointMotor(frontWheel.MotorSpeed, frontWheel.MaxMotorTorque);
        }

        if (backWheel is not null)
        {
            motorBack = new JointMotor(backWheel.MotorSpeed, backWheel.MaxMotorTorque);
        }

        _forwardLimit = TruckDrive.ForwardLimit(MotorPower, MaxSpeed, TruckDrive.TyreRadius(wheelAngularFr, wheelAngularRr));
        finishTrigger = Track.Current(Engine)?.finishLine;
        if (finishTrigger is not null && StageCodes.GreysDirt(finishTrigger.Stage))
        {
            wheelParticle?.StartColor = CarControllerSolo.GreyDirt;
            wheelParticleFr?.StartColor = CarControllerSolo.GreyDirt;
        }

        EngineSoundS ??= GetComponent<AudioSource>();
        em = wheelParticle?.Emission;
        emFr = wheelParticleFr?.Emission;
        em?.Enabled = false;
        emFr?.Enabled = false;
    }

    /// <summary>
    /// Host: moves the car along by <paramref name="offset"/> at once, keeping its speed and
    /// rotation; the wheels come along on every machine and the own car's camera moves with it.
    /// </summary>
    public void Shift(Vec2 offset)
    {
        if (!HasStateAuthority || networkRigidbody is null || Body is null)
        {
            return;
        }

        networkRigidbody.Teleport(Body.Position + offset, Body.Rotation);
        FollowBodyJump();
    }

    /// <summary>
    /// When the body has jumped since the last look (a reset, a lap wrap, or a client taking the
    /// host's jump), the wheels jump with it so their joints are not torn across the track, and
    /// the own car's camera jumps too, so the view does not slide back along the course.
    /// </summary>
    public void FollowBodyJump()
    {
        if (Body is null || !Body)
        {
            return;
        }

        var now = Body.Position;
        if (_lastBodyPosition is { } last && (now - last).Length > JumpDistance)
        {
            var offset = now - last;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{JumpLogLine}{DriverName} ({offset.Length:F1} units)"));
            FollowJump(wheelAngularFr, frontWheel, offset);
            FollowJump(wheelAngularRr, backWheel, offset);
            if (HasInputAuthority && Camera.Main is { } camera)
            {
                camera.Transform.Position += new Vec3(offset.X, offset.Y, 0f);
            }
        }

        _lastBodyPosition = now;
    }

    protected override void LateUpdate()
    {
        FollowBodyJump();
        WriteSpeed();
    }

    /// <summary>
    /// Moves a wheel by the body's jump unless it came along: the wheels are children of the truck,
    /// so a jump that reaches the transforms before this look (a client's copy taking the host's
    /// place, depending on when the state arrives) has already carried them to their anchors.
    /// </summary>
    private void FollowJump(Rigidbody2D? wheel, WheelJoint2D? joint, Vec2 offset)
    {
        if (wheel is not null && wheel && joint is { Enabled: true } && Body is not null
            && (wheel.Position - Body.GetRelativePoint(joint.Anchor)).Length < JumpDistance)
        {
            return;
        }

        MoveBy(wheel, offset);
    }

    private static void MoveBy(Rigidbody2D? wheel, Vec2 offset)
    {
        if (wheel is not null && wheel)
        {
            wheel.Position += offset;
            wheel.WakeUp();
        }
    }

    public override void NetworkTick()
    {
        FollowBodyJump();
        MatchWheels();
        if (TryGetInput(out CarInputData.NetworkInputData input))
        {
            InputTicks++;
            if (HasStateAuthority)
            {
                Inputs = new CarInputData.NetworkInputData(input.Buttons);
            }
        }

        var inputs = Inputs;
        if (CanDrive)
        {
            Move(inputs);
        }

        HandleStartRace();
        ResetTruck(inputs);
        if (HasStateAuthority)
        {
            Flips(inputs);
            TruckDynamics.CapSpeed(Body, MaxSpeed);
        }

        TruckDynamics.ApplyEnginePitch(EngineSoundS, TruckDynamics.EnginePitch(speedWheel, Time.TimeScale));
        if (HasInputAuthority)
        {
            HoldCameraDepth();
            ReadWheelSpeeds();
            if (!engineBroke)
            {
                CountFlips();
            }

            ShowNewWrecks();
        }

        if (IsOutOfRace)
        {
            GasBrakeRelease();
        }
    }

    /// <summary>
    /// Accelerate (which wins over reverse) runs the attached wheels' motors forwards at once, held
    /// below the rim speed that outruns the cap as the single-player truck is; reverse at two thirds
    /// of the motor power; no drive lets the wheels spin down. The host runs the motors; every
    /// machine shows the dirt of the wheels on the ground while the truck is driven.
    /// </summary>
    public void Move(CarInputData.NetworkInputData input)
    {
        var host = HasStateAuthority;
        if (input.IsAccelerate)
        {
            if (host)
            {
                TruckDrive.SetMotors(Wheels, -_forwardLimit);
            }
        }
        else if (input.IsReverse)
        {
            if (host)
            {
                TruckDrive.SetMotors(Wheels, MotorPower * TruckDrive.ReverseShare);
            }
        }
        else
        {
            em?.Enabled = false;
            emFr?.Enabled = false;
            HoriTemp = 0f;
            if (host)
            {
                accel = 0f;
                TruckDrive.Idle(Wheels);
            }

            return;
        }

        TruckDynamics.UpdateDirt(wheelParticle, em, particlePosition, stopem);
        TruckDynamics.UpdateDirt(wheelParticleFr, emFr, particlePositionFr, stopemFr);
    }

    /// <summary>Host: flip torque on the car's body; none once the engine is broken.</summary>
    public void Flips(CarInputData.NetworkInputData input)
    {
        if (engineBroke)
        {
            FlipTemp = 0f;
            return;
        }

        TruckDrive.FlipTorque(Body, RotateForce, input.IsFrontFlip, input.IsBackFlip);
    }

    /// <summary>Stops the car for good: dirt off, no drive, wheels frozen, motors off.</summary>
    public void GasBrakeRelease()
    {
        em?.Enabled = false;
        emFr?.Enabled = false;
        if (HasStateAuthority)
        {
            accel = 0f;
        }

        HoriTemp = 0f;
        TruckDrive.Freeze(Wheels);
    }

    /// <summary>Host: the front wheel comes off; every machine shows it.</summary>
    public void FrontWheelCrash() => TearOff(FrontWheelBit);

    /// <summary>Host: the rear wheel comes off; every machine shows it.</summary>
    public void RearWheelCrash() => TearOff(RearWheelBit);

    /// <summary>Host: the engine breaks for good, and a reset no longer helps.</summary>
    public void Breakeuy()
    {
        if (HasStateAuthority)
        {
            EngineBroken = true;
        }

        engineBroke = true;
        stopem = true;
        em?.Enabled = false;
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

    /// <summary>Only the host's contact counts; the sensor stays, as a reset fits the wheel back.</summary>
    public bool WheelTrapped(bool front)
    {
        TearOff(front ? FrontWheelBit : RearWheelBit);
        return false;
    }

    private void TearOff(int wheel)
    {
        if (!HasStateAuthority || (LostWheels & wheel) != 0)
        {
            return;
        }

        LostWheels |= wheel;
        MatchWheels();
    }

    /// <summary>
    /// Brings this copy's wheels to the host's word: a wheel lost there is detached here (with its
    /// crash), a wheel fitted back there is put back on its joint here. Both wheels lost break the engine.
    /// </summary>
    private void MatchWheels()
    {
        if (Object is not { IsValid: true })
        {
            return;
        }

        var lost = LostWheels;
        MatchWheel(front: true, (lost & FrontWheelBit) != 0);
        MatchWheel(front: false, (lost & RearWheelBit) != 0);
        engineBroke = EngineBroken || (frWheelCrash && rrWheelCrash);
    }

    private void MatchWheel(bool front, bool lost)
    {
        if (lost == IsWheelLost(front))
        {
            return;
        }

        var joint = front ? frontWheel : backWheel;
        var wheel = front ? wheelAngularFr : wheelAngularRr;
        if (lost)
        {
            joint?.Enabled = false;
            wheel?.AddRelativeForce(new Vec2(0f, WheelLossForce));
            wheel?.GameObject.GetComponentInChildren<WheelTrapSensor>(includeInactive: true)?.PlayCrash();
        }
        else
        {
            Refit(wheel, joint);
        }

        if (front)
        {
            frWheelCrash = lost;
            stopemFr = true;
            emFr?.Enabled = false;
        }
        else
        {
            rrWheelCrash = lost;
            stopem = true;
            em?.Enabled = false;
        }
    }

    /// <summary>The wheel back under its anchor, at rest, and its joint holding it again.</summary>
    private void Refit(Rigidbody2D? wheel, WheelJoint2D? joint)
    {
        if (wheel is not null && wheel && joint is not null && Body is not null && Body)
        {
            wheel.Position = Body.GetRelativePoint(joint.Anchor);
            wheel.Rotation = Body.Rotation;
            wheel.Velocity = Body.Velocity;
            wheel.AngularVelocity = 0f;
            wheel.WakeUp();
        }

        if (joint is not null && !joint.Enabled)
        {
            joint.Enabled = true;
        }
    }

    private void HoldCameraDepth()
    {
        if (Camera.Main is { } camera)
        {
            var position = camera.Transform.Position;
            camera.Transform.Position = new Vec3(position.X, position.Y, -cameraDistance);
        }
    }

    private void ReadWheelSpeeds()
    {
        var wheels = TruckDynamics.ReadWheelSpeeds(Wheels);
        (speedWheelFr, speedWheelRr, speedWheel) = (wheels.Front, wheels.Rear, wheels.Combined);
        engineBroke |= wheels.EngineBreaks;
    }

    private void CountFlips()
    {
        if (networkRigidbody is null)
        {
            return;
        }

        switch (flipCounter.Count(networkRigidbody.NetworkedRotation))
        {
            case FlipKind.Back:
                backFlipTemp++;
                RaiseAward(StuntAward.BackFlip, backFlipTemp);
                break;
            case FlipKind.Front:
                frontFlipTemp++;
                RaiseAward(StuntAward.FrontFlip, frontFlipTemp);
                break;
        }
    }

    /// <summary>Host: counts one wreck of the car; its owner's machine shows the award.</summary>
    public void Wrecking()
    {
        if (HasStateAuthority)
        {
            Wrecks++;
        }
    }

    private void ShowNewWrecks()
    {
        var wrecks = Wrecks;
        while (wreckingTemp < wrecks)
        {
            wreckingTemp++;
            RaiseAward(StuntAward.Wreck, wreckingTemp);
        }
    }

    private void RaiseAward(StuntAward award, int count)
    {
        var text = StuntAwards.Text(award, count);
        foreach (var handler in OnStuntAward?.GetInvocationList().Cast<Action<string>>() ?? [])
        {
            try
            {
                handler(text);
            }
#pragma warning disable CA1031 // a faulty award listener must not stop the car's tick
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"Exception in CarController.OnStuntAward handler on '{Name}': {e}");
            }
        }
    }

    /// <summary>
    /// Once the start timer has expired, every car component hears of the start, once on each
    /// machine: a client sees the start tick only when the host's state arrives a few ticks later,
    /// and asking the start tick alone would start its components again in each of those ticks.
    /// </summary>
    public void HandleStartRace()
    {
        if (_raceStartHandled || HasStartedRace || Track.Current(Engine) is not { } track || !track.StartRaceTimer.HasExpired(Runner!))
        {
            return;
        }

        _raceStartHandled = true;
        foreach (var part in GameObject.GetComponentsInChildren<CarComponent>(includeInactive: true))
        {
            part.OnRaceStart();
        }
    }

    /// <summary>
    /// Host: the signed speed of the car's body, negative while it moves against its facing. The
    /// sign comes from the car's own motion, not from a keyboard, since the host writes it for every car.
    /// </summary>
    private void WriteSpeed()
    {
        if (!HasStateAuthority || GetComponent<Rigidbody2D>() is not { } body)
        {
            return;
        }

        var velocity = body.Velocity;
        var facing = Transform.Right;
        var along = (velocity.X * facing.X) + (velocity.Y * facing.Y);
        speed = velocity.Length * (along < 0f ? -1f : 1f);
    }

    /// <summary>
    /// A reset request puts the car back at its last checkpoint while the engine is intact; as in
    /// the single-player game, each press (not each tick it is held) counts one wreck. A press
    /// whose release came in the same input (a tap the host never saw held) shows in the count.
    /// </summary>
    public void ResetTruck(CarInputData.NetworkInputData input)
    {
        var pressed = (input.IsResetPos && !_resetHeld) || input.ResetPresses != _resetPresses;
        _resetHeld = input.IsResetPos;
        _resetPresses = input.ResetPresses;
        if ((input.IsResetPos || pressed) && !EngineBroken)
        {
            var moved = Car?.LapController?.ResetToCheckpoint() ?? false;
            if (moved)
            {
                FitWheelsBack();
            }

            if (pressed && moved)
            {
                Log.Info(ResetAppliedLogLine + DriverName);
            }

            FollowBodyJump();
            if (pressed && moved)
            {
                Wrecking();
            }
        }
    }

    /// <summary>Host: a reset to the last checkpoint puts the lost wheels back on, so a truck that lost both can race on.</summary>
    private void FitWheelsBack()
    {
        if (LostWheels != 0)
        {
            LostWheels = 0;
            MatchWheels();
        }
    }

    private sealed class WordLayout
    {
        public readonly StateFloat Speed;
        public readonly StateFloat Accel;
        public readonly StateInt Inputs;
        public readonly StateReference<RoomPlayer> RoomUser;
        public readonly StateInt Wrecks;
        public readonly StateInt LostWheels;
        public readonly StateBool EngineBroken;
        public readonly StateLayout Layout;

        public WordLayout()
        {
            var words = new StateLayoutBuilder(nameof(CarController));
            Speed = words.Float(nameof(Speed), SpeedResolution);
            Accel = words.Float(nameof(Accel), SpeedResolution);
            Inputs = words.Int(nameof(Inputs));
            RoomUser = words.Reference<RoomPlayer>(nameof(RoomUser));
            Wrecks = words.Int(nameof(Wrecks));
            LostWheels = words.Int(nameof(LostWheels));
            EngineBroken = words.Bool(nameof(EngineBroken));
            Layout = words.Build();
        }
    }
}
