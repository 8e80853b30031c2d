using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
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
/// rotation the networked body holds for the tick.
/// </summary>
public sealed class CarController : CarComponent
{
    public const float SpeedResolution = 0.001f;

    private const int SpeedWord = 0;
    private const int AccelWord = 1;
    private const int InputsWord = 2;
    private const int RoomUserWord = 3;
    private const int WrecksWord = 5;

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

    /// <summary>A move of the body further than this between two looks is a jump (a reset or a lap wrap), not driving.</summary>
    public const float JumpDistance = 8f;

    private float _forwardLimit = DefaultMotorPower;
    private Vec2? _lastBodyPosition;

    public override int WordCount => 6;

    public float speed
    {
        get => ReadFloat(SpeedWord, SpeedResolution);
        set => WriteFloat(SpeedWord, value, SpeedResolution);
    }

    public float accel
    {
        get => ReadFloat(AccelWord, SpeedResolution);
        set => WriteFloat(AccelWord, value, SpeedResolution);
    }

    public CarInputData.NetworkInputData Inputs
    {
        get => new(unchecked((uint)ReadInt(InputsWord)));
        set => WriteInt(InputsWord, unchecked((int)value.Buttons));
    }

    /// <summary>The room player who drives this car; set by the track when it spawns the car.</summary>
    public RoomPlayer? RoomUser
    {
        get => ReadReference<RoomPlayer>(RoomUserWord);
        set => WriteReference(RoomUserWord, value);
    }

    /// <summary>
    /// The car's wrecks of this race, counted by the host (a reset, a hard hit on an obstacle); the
    /// owner's machine shows an award for each one it sees arrive.
    /// </summary>
    public int Wrecks
    {
        get => ReadInt(WrecksWord);
        private set => WriteInt(WrecksWord, value);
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

    public bool CanDrive => HasStartedRace && !HasFinishedRace;

    private bool _raceStartHandled;
    private bool _resetHeld;

    private TruckWheels Wheels => new(frontWheel, backWheel, wheelAngularFr, wheelAngularRr, motorFront, motorBack, frWheelCrash, rrWheelCrash);

    public override void Spawned()
    {
        _raceStartHandled = false;
        _resetHeld = false;
        _lastBodyPosition = null;
        backFlipTemp = 0;
        frontFlipTemp = 0;
        wreckingTemp = 0;
        if (HasStateAuthority)
        {
            Wrecks = 0;
        }

        flipCounter = FlipCounter.CentredOn(networkRigidbody?.NetworkedRotation ?? 0f);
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
            MoveBy(wheelAngularFr, offset);
            MoveBy(wheelAngularRr, offset);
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
        if (TryGetInput(out CarInputData.NetworkInputData input))
        {
            InputTicks++;
            if (HasStateAuthority)
            {
                Inputs = new CarInputData.NetworkInputData(input.Buttons);
            }
        }

        var inputs = Inputs;
        if (CanDrive && HasStateAuthority)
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

        if (HasFinishedRace)
        {
            GasBrakeRelease();
        }
    }

    /// <summary>
    /// Host: accelerate (which wins over reverse) runs the attached wheels' motors forwards at once,
    /// held below the rim speed that outruns the cap as the single-player truck is; reverse at two
    /// thirds of the motor power; no drive lets the wheels spin down.
    /// </summary>
    public void Move(CarInputData.NetworkInputData input)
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
            em?.Enabled = false;
            emFr?.Enabled = false;
            accel = 0f;
            HoriTemp = 0f;
            TruckDrive.Idle(Wheels);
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
        accel = 0f;
        HoriTemp = 0f;
        TruckDrive.Freeze(Wheels);
    }

    public void FrontWheelCrash()
    {
        frontWheel?.Enabled = false;
        stopemFr = true;
        frWheelCrash = true;
        emFr?.Enabled = false;
    }

    public void RearWheelCrash()
    {
        backWheel?.Enabled = false;
        rrWheelCrash = true;
        stopem = true;
        em?.Enabled = false;
    }

    public void Breakeuy()
    {
        engineBroke = true;
        stopem = true;
        em?.Enabled = false;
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
        speedWheelFr = wheelAngularFr?.AngularVelocity ?? 0f;
        speedWheelRr = wheelAngularRr?.AngularVelocity ?? 0f;
        speedWheel = TruckDynamics.CombinedWheelSpeed(speedWheelFr, speedWheelRr, frWheelCrash, rrWheelCrash);
        if (frWheelCrash && rrWheelCrash)
        {
            engineBroke = true;
        }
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
    /// the single-player game, each press (not each tick it is held) counts one wreck.
    /// </summary>
    public void ResetTruck(CarInputData.NetworkInputData input)
    {
        var pressed = input.IsResetPos && !_resetHeld;
        _resetHeld = input.IsResetPos;
        if (input.IsResetPos && !engineBroke)
        {
            var moved = Car?.LapController?.ResetToCheckpoint() ?? false;
            FollowBodyJump();
            if (pressed && moved)
            {
                Wrecking();
            }
        }
    }
}
