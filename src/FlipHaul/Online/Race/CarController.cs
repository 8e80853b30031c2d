using Engine.Core;
using Engine.Physics;
using FlipHaul.Online.Players;
using Net.Objects;

namespace FlipHaul.Online.Race;

/// <summary>
/// The networked truck controller's replicated state and race gating: the latest input of the
/// car's owner, its signed speed, the drive ramp and the room player who drives it. Each tick the
/// host takes the owner's input for that tick (a tick without a new input keeps the last one),
/// starts the race for the car's components once the track's start timer has expired and hands a
/// reset request to the lap controller. The truck's driving itself joins here with the truck body.
/// </summary>
public sealed class CarController : CarComponent
{
    public const float SpeedResolution = 0.001f;

    private const int SpeedWord = 0;
    private const int AccelWord = 1;
    private const int InputsWord = 2;
    private const int RoomUserWord = 3;

    /// <summary>The transform the follow camera targets online.</summary>
    public Transform? Model;

    public override int WordCount => 5;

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

    /// <summary>Number of ticks in which an input of the owner was there (this machine's count).</summary>
    public int InputTicks { get; private set; }

    public bool HasStartedRace => Car?.LapController is { } laps && laps.StartRaceTick != 0;

    public bool HasFinishedRace => Car?.LapController is { } laps && laps.EndRaceTick != 0;

    public bool CanDrive => HasStartedRace && !HasFinishedRace;

    private bool _raceStartHandled;

    public override void Spawned() => _raceStartHandled = false;

    public override void NetworkTick()
    {
        if (TryGetInput(out CarInputData.NetworkInputData input))
        {
            InputTicks++;
            if (HasStateAuthority)
            {
                Inputs = new CarInputData.NetworkInputData(input.Buttons);
            }
        }

        HandleStartRace();
        ResetTruck(Inputs);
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
    protected override void LateUpdate()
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

    public void ResetTruck(CarInputData.NetworkInputData input)
    {
        if (input.IsResetPos)
        {
            Car?.LapController?.ResetToCheckpoint();
        }
    }
}
