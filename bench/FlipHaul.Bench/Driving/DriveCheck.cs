using System.Numerics;

namespace FlipHaul.Bench.Driving;

/// <summary>
/// What a driving benchmark checks before and after it measures: over a run of steps the wheels
/// touch the ground in a given share of them (most, on plain ground; a stunt stage spends much of
/// its time in the air over its jumps), they are never off the ground for longer than a jump
/// takes, the wheel centres stay above the ground under them and within the ground's heights, and
/// the truck goes forward at a least speed. A benchmark whose truck fell off, sank under an edge,
/// drives upside down or stands still measures nothing it claims to, so it fails with what was seen.
/// </summary>
public sealed class DriveCheck
{
    private readonly string _benchmark;
    private readonly Func<float, float> _groundHeight;
    private readonly float _lowest;
    private readonly float _highest;
    private readonly float _touchingShare;
    private readonly int _longestAir;
    private readonly float _leastSpeed;

    /// <param name="touchingShare">The share of steps in which at least one wheel must touch the ground.</param>
    /// <param name="longestAir">The most steps in a row with no wheel on the ground.</param>
    /// <param name="groundHeight">The height of the ground's surface at an x.</param>
    /// <param name="lowest">The lowest point the wheels may reach (the ground's lowest point, less a margin).</param>
    /// <param name="highest">The highest point the wheels may reach (the ground's highest point, plus room for jumps).</param>
    /// <param name="leastSpeed">The least mean speed forward (+x) over the run, in units a second.</param>
    public DriveCheck(string benchmark, Func<float, float> groundHeight, float lowest, float highest, float touchingShare, int longestAir, float leastSpeed = DefaultLeastSpeed)
    {
        _leastSpeed = leastSpeed;
        _touchingShare = touchingShare;
        _longestAir = longestAir;
        _benchmark = benchmark;
        _groundHeight = groundHeight;
        _lowest = lowest;
        _highest = highest;
    }

    /// <summary>How far a wheel centre may sit below the surface under it (a wheel sinks a little into soft contact).</summary>
    public const float Sink = 0.2f;

    /// <summary>The least forward speed of a driving truck, units a second: well below a crawl at full throttle.</summary>
    public const float DefaultLeastSpeed = 1f;

    /// <summary>Seconds a physics step stands for.</summary>
    public const float StepSeconds = 0.02f;

    /// <summary>
    /// The most a truck may move in one step; a bigger jump is a benchmark carrying it back to
    /// the start and does not count as driving.
    /// </summary>
    public const float MostTravelPerStep = 2f;

    /// <summary>
    /// Runs <paramref name="steps"/> steps and throws unless the truck drove on the ground. The wheel
    /// functions give the centres and whether each wheel touches.
    /// </summary>
    public void Verify(string moment, int steps, Action step, Func<Vector2[]> wheelCentres, Func<bool> anyWheelTouching)
    {
        var touching = 0;
        var air = 0;
        var progress = 0f;
        var x = MeanX(wheelCentres());
        for (var i = 0; i < steps; i++)
        {
            step();
            var next = MeanX(wheelCentres());
            if (MathF.Abs(next - x) <= MostTravelPerStep)
            {
                progress += next - x;
            }

            x = next;
            if (anyWheelTouching())
            {
                touching++;
                air = 0;
            }
            else if (++air > _longestAir)
            {
                Fail(moment, $"by step {i} no wheel has touched the ground for {air} steps; wheel centres {Describe(wheelCentres())}");
            }

            foreach (var wheel in wheelCentres())
            {
                CheckHeight(moment, i, wheel);
            }
        }

        if (touching < _touchingShare * steps)
        {
            Fail(moment, $"the wheels touched the ground in {touching} of {steps} steps (at least {_touchingShare:P0} needed); last wheel centres {Describe(wheelCentres())}");
        }

        var speed = progress / (steps * StepSeconds);
        if (!(speed >= _leastSpeed))
        {
            Fail(moment, $"it went {progress:0.###} units forward in {steps} steps, {speed:0.###} units a second where at least {_leastSpeed:0.###} are needed; last wheel centres {Describe(wheelCentres())}");
        }
    }

    private static float MeanX(Vector2[] wheels) => wheels.Length == 0 ? 0f : wheels.Average(w => w.X);

    private void CheckHeight(string moment, int step, Vector2 wheel)
    {
        if (!float.IsFinite(wheel.X) || !float.IsFinite(wheel.Y) || wheel.Y < _lowest || wheel.Y > _highest)
        {
            Fail(moment, $"at step {step} a wheel centre is at {wheel}, outside the ground's heights {_lowest:0.##} to {_highest:0.##}");
        }

        var surface = _groundHeight(wheel.X);
        if (wheel.Y < surface - Sink)
        {
            Fail(moment, $"at step {step} a wheel centre is at {wheel}, {surface - wheel.Y:0.###} below the ground surface there ({surface:0.###}): the truck is under the ground");
        }
    }

    private static string Describe(Vector2[] wheels) => string.Join(", ", wheels.Select(w => w.ToString()));

    private void Fail(string moment, string what) =>
        throw new InvalidOperationException($"{_benchmark} {moment}: the truck is not driving on the ground: {what}.");
}
