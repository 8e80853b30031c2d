using System.Diagnostics;
using Engine.Mathematics;
using Engine.Physics;
using Net.Physics;

namespace FlipHaul.Online.Race;

/// <summary>
/// The own truck on a client, simulated at once from this machine's inputs on the same truck rules
/// and fixed step as the host's, and pulled back to the host's word: each step keeps the input and
/// the state it started from; a host state (which holds the effect of inputs up to one of them) is
/// compared with the kept state of that moment, and when they differ the truck is put at the host's
/// state and the later inputs are stepped again. The difference between where the truck was shown
/// and where the replay leaves it is blended away over a few steps, or snapped when large (the
/// follow camera eases after it). The host alone decides checkpoints, laps, wheels and the finish.
/// </summary>
public sealed class TruckPredictor
{
    /// <summary>Inputs kept at most (1.28 s of steps); a host further behind is followed from its state alone.</summary>
    public const int MaxHistory = 64;

    /// <summary>A prediction this close to the host's state (units, degrees, units per second) stands.</summary>
    public const float PositionTolerance = 0.02f;
    public const float RotationTolerance = 0.5f;
    public const float VelocityTolerance = 0.1f;

    /// <summary>A correction larger than this (units or degrees) snaps instead of blending.</summary>
    public const float SnapDistance = 1.5f;
    public const float SnapRotation = 30f;

    /// <summary>Share of the remaining shown offset removed each step: about 3/4 in 4 steps.</summary>
    public const float BlendShare = 0.3f;

    private readonly CarController _car;
    private readonly List<PredictedStep> _history = [];
    private readonly List<Rigidbody2D> _moving = [];
    private HostBodyState? _pending;
    private Vec2 _offset;
    private float _offsetRotation;

    public TruckPredictor(CarController car) => _car = car ?? throw new ArgumentNullException(nameof(car));

    /// <summary>Host states that needed a replay.</summary>
    public int Corrections { get; private set; }

    /// <summary>Corrections too large to blend (teleports by the host not counted).</summary>
    public int Snaps { get; private set; }

    /// <summary>Steps replayed in all.</summary>
    public long ReplayedSteps { get; private set; }

    /// <summary>Time spent in rewinds and replays, in seconds: what prediction costs this machine's frames.</summary>
    public double ReplaySeconds { get; private set; }

    /// <summary>The offset between the shown truck and its prediction that is still being blended away.</summary>
    public Vec2 ShownOffset => _offset;

    public int KeptInputs => _history.Count;

    /// <summary>Raised for every host state handled.</summary>
    public event Action<PredictionCorrection>? Reconciled;

    /// <summary>Keeps the newest host state; it is handled at the next step, before that step's input.</summary>
    public void OnHostState(HostBodyState state) => _pending = state;

    /// <summary>Forgets everything (a spawn): the truck stands where the host put it.</summary>
    public void Clear()
    {
        _history.Clear();
        _pending = null;
        _offset = Vec2.Zero;
        _offsetRotation = 0f;
    }

    /// <summary>
    /// One step of this machine: the host state that came is reconciled, the shown offset shrinks,
    /// and the input of <paramref name="sequence"/> is kept and drives the truck for the coming step.
    /// </summary>
    public void Step(int sequence, CarInputData.NetworkInputData input, bool canDrive)
    {
        if (_car.Body is not { } body || !body)
        {
            return;
        }

        if (_pending is { } host)
        {
            _pending = null;
            Reconcile(host, body);
        }

        Blend(body);
        if (_history.Count > 0 && sequence <= _history[^1].Sequence)
        {
            return;
        }

        _history.Add(new PredictedStep(sequence, input, canDrive, Capture(body)));
        if (_history.Count > MaxHistory)
        {
            _history.RemoveRange(0, _history.Count - MaxHistory);
        }

        _car.DriveForPrediction(input, canDrive);
    }

    private void Reconcile(HostBodyState host, Rigidbody2D body)
    {
        var acked = host.InputSequence;
        var baseIndex = _history.FindIndex(s => s.Sequence == acked + 1);
        var error = baseIndex >= 0 ? (host.State.Position - _history[baseIndex].State.Body.Position).Length : float.NaN;
        if (!host.Teleported && baseIndex >= 0 && Agrees(host.State, _history[baseIndex].State.Body))
        {
            _history.RemoveRange(0, baseIndex);
            Reconciled?.Invoke(new PredictionCorrection(error, 0, Snapped: false, Teleported: false));
            return;
        }

        var shown = (body.Position, body.Rotation);
        var wheels = baseIndex >= 0 ? _history[baseIndex].State : Capture(body);
        (_offset, _offsetRotation) = (Vec2.Zero, 0f);
        _history.RemoveAll(s => s.Sequence <= acked);
        var started = Stopwatch.GetTimestamp();
        Restore(body, host.State, wheels);
        var steps = Replay(body);
        ReplaySeconds += Stopwatch.GetElapsedTime(started).TotalSeconds;
        Corrections++;
        ReplayedSteps += steps;

        _offset = shown.Position - body.Position;
        _offsetRotation = shown.Rotation - body.Rotation;
        var snapped = host.Teleported || _offset.Length > SnapDistance || MathF.Abs(_offsetRotation) > SnapRotation;
        if (snapped)
        {
            Snaps += host.Teleported ? 0 : 1;
            _offset = Vec2.Zero;
            _offsetRotation = 0f;
        }
        else
        {
            // Shown where it was; the blend takes it to the replayed state over the next steps.
            MovePose(body, body.Position + _offset, body.Rotation + _offsetRotation);
        }

        Reconciled?.Invoke(new PredictionCorrection(error, steps, snapped && !host.Teleported, host.Teleported));
    }

    private static bool Agrees(BodySample2D host, BodySample2D predicted) =>
        (host.Position - predicted.Position).Length <= PositionTolerance
        && MathF.Abs(host.Rotation - predicted.Rotation) <= RotationTolerance
        && (host.Velocity - predicted.Velocity).Length <= VelocityTolerance;

    /// <summary>Steps every kept input again from the restored state, keeping the states anew.</summary>
    private int Replay(Rigidbody2D body)
    {
        var world = Physics2DWorld.Of(_car.Engine);
        var dt = _car.Runner?.TickDuration ?? 0.02f;
        for (var i = 0; i < _history.Count; i++)
        {
            var step = _history[i];
            _history[i] = step with { State = Capture(body) };
            _car.DriveForPrediction(step.Input, step.CanDrive);
            world.SimulateOnly(MovingBodies(body), dt);
        }

        return _history.Count;
    }

    private List<Rigidbody2D> MovingBodies(Rigidbody2D body)
    {
        _moving.Clear();
        _moving.Add(body);
        if (!_car.frWheelCrash && _car.wheelAngularFr is { } front && front)
        {
            _moving.Add(front);
        }

        if (!_car.rrWheelCrash && _car.wheelAngularRr is { } rear && rear)
        {
            _moving.Add(rear);
        }

        return _moving;
    }

    private void Blend(Rigidbody2D body)
    {
        if (_offset == Vec2.Zero && _offsetRotation == 0f)
        {
            return;
        }

        var (move, turn) = (_offset * BlendShare, _offsetRotation * BlendShare);
        (_offset, _offsetRotation) = (_offset - move, _offsetRotation - turn);
        if (_offset.Length < 0.001f && MathF.Abs(_offsetRotation) < 0.01f)
        {
            (move, turn) = (move + _offset, turn + _offsetRotation);
            (_offset, _offsetRotation) = (Vec2.Zero, 0f);
        }

        MovePose(body, body.Position - move, body.Rotation - turn);
    }

    /// <summary>The state kept for a step: the predicted truck, without the offset still being shown.</summary>
    private TruckSnapshot Capture(Rigidbody2D body) => new(
        new BodySample2D(body.Position - _offset, body.Rotation - _offsetRotation, body.Velocity, body.AngularVelocity),
        WheelOf(body, _car.wheelAngularFr, _car.frWheelCrash),
        WheelOf(body, _car.wheelAngularRr, _car.rrWheelCrash));

    private static WheelSnapshot? WheelOf(Rigidbody2D body, Rigidbody2D? wheel, bool lost) =>
        !lost && wheel is not null && wheel ? WheelSnapshot.Of(body, wheel) : null;

    private void Restore(Rigidbody2D body, BodySample2D state, TruckSnapshot wheels)
    {
        body.Position = state.Position;
        body.Rotation = state.Rotation;
        body.Velocity = state.Velocity;
        body.AngularVelocity = state.AngularVelocity;
        body.WakeUp();
        RestoreWheel(body, _car.wheelAngularFr, _car.frWheelCrash, wheels.Front);
        RestoreWheel(body, _car.wheelAngularRr, _car.rrWheelCrash, wheels.Rear);
    }

    private static void RestoreWheel(Rigidbody2D body, Rigidbody2D? wheel, bool lost, WheelSnapshot? snapshot)
    {
        if (!lost && wheel is not null && wheel && snapshot is { } kept)
        {
            kept.Restore(body, wheel);
        }
    }

    /// <summary>Moves the body's pose, its attached wheels keeping their place and spin on it.</summary>
    private void MovePose(Rigidbody2D body, Vec2 position, float rotation)
    {
        var front = WheelOf(body, _car.wheelAngularFr, _car.frWheelCrash);
        var rear = WheelOf(body, _car.wheelAngularRr, _car.rrWheelCrash);
        body.Position = position;
        body.Rotation = rotation;
        RestoreWheel(body, _car.wheelAngularFr, _car.frWheelCrash, front);
        RestoreWheel(body, _car.wheelAngularRr, _car.rrWheelCrash, rear);
    }
}
