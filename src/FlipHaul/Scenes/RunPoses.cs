using Engine.Mathematics;

namespace FlipHaul.Scenes;

/// <summary>The truck's body and wheels at every step of a replayed run, for a ghost or the replay viewer.</summary>
public sealed class RunPoses
{
    private readonly List<Pose> _body = [];
    private readonly List<Pose> _rear = [];
    private readonly List<Pose> _front = [];

    public int Count => _body.Count;

    public void Add(Pose body, Pose rear, Pose front)
    {
        _body.Add(body);
        _rear.Add(rear);
        _front.Add(front);
    }

    /// <summary>The poses at a step, held at the last one past the end; the start before the beginning.</summary>
    public (Pose Body, Pose Rear, Pose Front) At(int step)
    {
        var i = Math.Clamp(step, 0, Math.Max(0, Count - 1));
        return Count == 0 ? default : (_body[i], _rear[i], _front[i]);
    }

    /// <summary>The first step at which the body is at or past <paramref name="x"/>; Count when it never gets there.</summary>
    public int StepReaching(float x)
    {
        for (var i = 0; i < _body.Count; i++)
        {
            if (_body[i].Position.X >= x)
            {
                return i;
            }
        }

        return _body.Count;
    }

    /// <summary>Where a part is and how it is turned (degrees).</summary>
    public readonly record struct Pose(Vec2 Position, float Rotation);
}
