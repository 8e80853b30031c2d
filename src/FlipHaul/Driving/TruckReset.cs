using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using FlipHaul.Cameras;
using FlipHaul.Identity;
using FlipHaul.Truck;

namespace FlipHaul.Driving;

/// <summary>
/// Gets a truck out of a dead end. While the truck stands safely (every wheel on the ground,
/// upright) its place is kept in a ring of recent places; once it has lain upside down, or made
/// no headway, for <see cref="OfferAfter"/> seconds, or has fallen far below every kept place (off
/// the end of the ground), a reset is offered (the reset action: R or a
/// gamepad's Y, or the on-screen button). The reset puts the truck back a little behind its last
/// safe place, upright and at rest, and counts a wreck.
/// </summary>
public sealed class TruckReset : Component
{
    public const float OfferAfter = 2f;

    /// <summary>Tilt beyond which the truck is upside down (degrees either way).</summary>
    public float upsideDownTilt = 100f;

    /// <summary>Most tilt of a safe place (degrees either way).</summary>
    public float safeTilt = 25f;

    /// <summary>How far the truck must move to count as making headway.</summary>
    public float headway = 1f;

    /// <summary>How far behind the last safe place the truck is put back.</summary>
    public float resetBehind = 3f;

    /// <summary>How close to a trap a place may not be.</summary>
    public float trapClearance = 4f;

    /// <summary>How far below the lowest kept place the truck has fallen off the course.</summary>
    public float fallDepth = 25f;

    /// <summary>Height added to a safe place so the wheels drop onto the ground instead of into it.</summary>
    public float resetLift = 0.25f;

    /// <summary>
    /// Farther behind the truck than this, a kept place is too old (a long stretch of jumps and
    /// steep ground keeps none): the ground just behind the truck is looked at instead.
    /// </summary>
    public float farthestBack = 12f;

    /// <summary>Height of the body above the ground when the truck stands, before any place was kept.</summary>
    public float rideHeight = 0.9f;

    public CarControllerSolo? controller;
    public SafePlaceRing places = new();

    private DirtTrigger? _rearGround;
    private DirtTriggerFr? _frontGround;
    private UIScriptSolo? _hud;
    private Vec2 _headwayFrom;
    private bool _driving;

    public bool ResetOffered { get; private set; }

    /// <summary>How long the truck has lain upside down.</summary>
    public float UpsideDownSeconds { get; private set; }

    /// <summary>How long the truck has made no headway while driven or not standing safely.</summary>
    public float StuckSeconds { get; private set; }

    public int Resets { get; private set; }

    /// <summary>Every wheel on the ground and the body upright.</summary>
    public bool StandsSafely =>
        controller is { frWheelCrash: false, rrWheelCrash: false, Body: { } body }
        && _rearGround is { enter: true } && _frontGround is { enter: true }
        && MathF.Abs(Tilt(body.Rotation)) <= safeTilt;

    /// <summary>The rotation as a tilt from upright, -180..180, nose up positive.</summary>
    public static float Tilt(float rotation) => ((rotation % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// Puts the truck back at the chosen safe place if a reset is offered; counts a wreck. False when
    /// no reset is offered.
    /// </summary>
    public bool ResetToSafePlace()
    {
        if (!ResetOffered || controller?.Body is not { } body || ChoosePlace(body.Position) is not { } place)
        {
            return false;
        }

        places.ForgetAfter(place);
        PlaceTruck(body, place);
        Resets++;
        ClearTrouble(body.Position);
        controller.Wrecking();
        Engine.FindFirst<SmoothFollow2D>()?.Snap();
        return true;
    }

    protected override void Awake() => controller ??= GetComponent<CarControllerSolo>();

    protected override void Start()
    {
        _rearGround = GetComponentInChildren<DirtTrigger>(includeInactive: true);
        _frontGround = GetComponentInChildren<DirtTriggerFr>(includeInactive: true);
        _hud = Engine.FindFirst<UIScriptSolo>();
        if (controller?.Body is { } body)
        {
            _headwayFrom = body.Position;
        }
    }

    /// <summary>The reset key or button: the truck takes the reset at its next physics step, so a kept run replays it there.</summary>
    public void RequestReset() => controller?.RequestReset();

    protected override void Update()
    {
        // Paused, the key belongs to the menus.
        if (Time.TimeScale > 0f && InputSystem.Current is { } input && input.Actions.TryGet(InputActionNames.ResetPosition, out var action) && action.WasPressedThisFrame)
        {
            RequestReset();
        }
    }

    protected override void FixedUpdate()
    {
        if (controller?.Body is not { } body)
        {
            return;
        }

        var safe = StandsSafely;
        if (safe)
        {
            places.Record(new SafePlace(body.Position, Tilt(body.Rotation), Time.TimeSinceStart));
        }

        UpsideDownSeconds = MathF.Abs(Tilt(body.Rotation)) > upsideDownTilt ? UpsideDownSeconds + Time.DeltaTime : 0f;
        _driving = controller.Command.Drive != RunDrive.None;
        if (Vec2.Distance(body.Position, _headwayFrom) >= headway || (safe && !_driving))
        {
            _headwayFrom = body.Position;
            StuckSeconds = 0f;
        }
        else
        {
            StuckSeconds += Time.DeltaTime;
        }

        ResetOffered = !controller.engineBroke
            && !(_hud is not null && _hud && _hud.FinishMenuShown)
            && (UpsideDownSeconds >= OfferAfter || StuckSeconds >= OfferAfter || FellOff(body))
            && places.Count > 0;
        if (controller.Command.Reset)
        {
            ResetToSafePlace();
        }
    }

    /// <summary>Far below every kept place: off the end of the ground, with nothing to land on.</summary>
    private bool FellOff(Rigidbody2D body)
    {
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < places.Count; i++)
        {
            lowest = MathF.Min(lowest, places[i].Position.Y);
        }

        return body.Position.Y < lowest - fallDepth;
    }

    /// <summary>The kept place behind the truck, or safe ground just behind it when that place is far back.</summary>
    private SafePlace? ChoosePlace(Vec2 truck)
    {
        var traps = Engine.FindAll<Collider2D>()
            .Where(c => c.GameObject.CompareTag(Tags.Trap))
            .Select(c => c.Transform.Position.X)
            .ToList();
        bool ClearOfTraps(float x) => traps.TrueForAll(t => MathF.Abs(t - x) >= trapClearance);
        var kept = places.Behind(resetBehind, place => ClearOfTraps(place.Position.X));
        if (kept is { } place && place.Position.X >= truck.X - farthestBack)
        {
            return kept;
        }

        return GroundBehind(truck, kept, ClearOfTraps) ?? kept;
    }

    /// <summary>
    /// The nearest flat enough ground behind the truck, back to the kept place: looked for from above,
    /// a step at a time, where the first thing below is ground and no trap is near.
    /// </summary>
    private SafePlace? GroundBehind(Vec2 truck, SafePlace? kept, Func<float, bool> clearOfTraps)
    {
        var world = Physics2DWorld.Of(Engine);
        var lift = kept is { } k ? HeightAboveGround(world, k.Position) ?? rideHeight : rideHeight;
        var top = MathF.Max(truck.Y, kept?.Position.Y ?? truck.Y) + 20f;
        var stop = kept?.Position.X ?? truck.X - 4f * farthestBack;
        for (var x = truck.X - resetBehind; x > stop; x -= places.Spacing)
        {
            var hit = world.Raycast(new Vec2(x, top), new Vec2(0f, -1f), 200f);
            if (!hit || hit.Collider is not { } ground || !ground.GameObject.CompareTag(Tags.Ground) || !clearOfTraps(x))
            {
                continue;
            }

            var tilt = MathF.Atan2(-hit.Normal.X, hit.Normal.Y) * (180f / MathF.PI);
            if (MathF.Abs(tilt) <= safeTilt)
            {
                return new SafePlace(hit.Point + new Vec2(0f, lift), tilt, Time.TimeSinceStart);
            }
        }

        return null;
    }

    private static float? HeightAboveGround(Physics2DWorld world, Vec2 position)
    {
        var hit = world.Raycast(position, new Vec2(0f, -1f), 10f);
        return hit && hit.Collider is { } ground && ground.GameObject.CompareTag(Tags.Ground) ? position.Y - hit.Point.Y : null;
    }

    /// <summary>The body at the place, wheels at their anchors, everything at rest.</summary>
    private void PlaceTruck(Rigidbody2D body, SafePlace place)
    {
        var upright = MathF.Round((body.Rotation - place.Tilt) / 360f) * 360f + place.Tilt;
        body.Rotation = upright;
        body.Position = place.Position + new Vec2(0f, resetLift);
        body.Velocity = Vec2.Zero;
        body.AngularVelocity = 0f;
        controller!.flipCounter = FlipCounter.CentredOn(upright);
        controller.accel = 0f;
        PlaceWheel(body, controller.wheelAngularRr, controller.backWheel, controller.rrWheelCrash);
        PlaceWheel(body, controller.wheelAngularFr, controller.frontWheel, controller.frWheelCrash);
    }

    private static void PlaceWheel(Rigidbody2D body, Rigidbody2D? wheel, WheelJoint2D? joint, bool lost)
    {
        if (lost || wheel is null || !wheel || joint is null)
        {
            return;
        }

        wheel.Position = body.GetRelativePoint(joint.Anchor);
        wheel.Velocity = Vec2.Zero;
        wheel.AngularVelocity = 0f;
    }

    private void ClearTrouble(Vec2 position)
    {
        ResetOffered = false;
        UpsideDownSeconds = 0f;
        StuckSeconds = 0f;
        _headwayFrom = position;
    }
}
