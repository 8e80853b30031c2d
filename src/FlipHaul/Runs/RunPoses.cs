using Engine.Mathematics;

namespace FlipHaul.Runs;

/// <summary>The truck's body and wheels at every step of a replayed run, for a ghost or the replay viewer.</summary>
public sealed class RunPoses
{
    private readonly List<Pose> _body = [];
    private readonly List<Pose> _rear = [];
    private readonly List<Pose> _front = [];
    private readonly List<float> _farthest = [];

    /// <summary>Closer than this along x, the truck and the run are side by side.</summary>
    public const float SideBySide = 0.05f;

    public int Count => _body.Count;

    public void Add(Pose body, Pose rear, Pose front)
    {
        _body.Add(body);
        _rear.Add(rear);
        _front.Add(front);
        _farthest.Add(_farthest.Count == 0 ? body.Position.X : MathF.Max(_farthest[^1], body.Position.X));
    }

    /// <summary>The poses at a step, held at the last one past the end; the start before the beginning.</summary>
    public (Pose Body, Pose Rear, Pose Front) At(int step)
    {
        var i = Math.Clamp(step, 0, Math.Max(0, Count - 1));
        return Count == 0 ? default : (_body[i], _rear[i], _front[i]);
    }

    /// <summary>
    /// How many steps a truck at <paramref name="x"/> after <paramref name="step"/> steps is behind
    /// this run (negative: ahead): none while the run was at that place (from first getting there
    /// until it went past), else the steps to the nearer end of that stretch. Null past the run's
    /// farthest point.
    /// </summary>
    public int? StepsBehind(float x, int step)
    {
        // Side by side now: no gap, whatever the run did before (a truck settling back at the start).
        if (step >= 0 && step < Count && MathF.Abs(_body[step].Position.X - x) <= SideBySide)
        {
            return 0;
        }

        var first = FirstStepWhere(x, strictlyPast: false);
        if (first >= Count)
        {
            return null;
        }

        // A place between two steps' positions counts as the later one's.
        var last = Math.Max(first, FirstStepWhere(x, strictlyPast: true) - 1);
        return step < first ? step - first : step > last ? step - last : 0;
    }

    /// <summary>The first step at which the body first got to <paramref name="x"/> or past it; Count when it never does.</summary>
    public int StepReaching(float x) => FirstStepWhere(x, strictlyPast: false);

    private int FirstStepWhere(float x, bool strictlyPast)
    {
        var (low, high) = (0, _farthest.Count);
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (strictlyPast ? _farthest[middle] > x : _farthest[middle] >= x)
            {
                high = middle;
            }
            else
            {
                low = middle + 1;
            }
        }

        return low;
    }

    /// <summary>Where a part is and how it is turned (degrees).</summary>
    public readonly record struct Pose(Vec2 Position, float Rotation);
}
