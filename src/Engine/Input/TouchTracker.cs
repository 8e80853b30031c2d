/*
 * Compares the fingers of each poll with _down, the last known state of those still on the screen,
 * and rebuilds _touches for the current frame. An unknown finger begins, a known one moves or
 * rests, and a missing one is listed once more as ended or canceled and then forgotten.
 */
using Engine.Mathematics;

namespace Engine.Input;

/// <summary>Turns the fingers a source reports at each poll into touches with phases.</summary>
internal sealed class TouchTracker
{
    private readonly Dictionary<int, Touch> _down = [];
    private readonly List<Touch> _touches = [];

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>A finger that went down since the last poll.</summary>
    public bool AnyBegan => _touches.Any(t => t.Phase == TouchPhase.Began);

    public void Update(IEnumerable<TouchSample> samples, IReadOnlySet<int> canceled)
    {
        _touches.Clear();
        var seen = new HashSet<int>();
        foreach (var sample in samples)
        {
            // A canceled finger is skipped even if sampled, so the loop below ends it. For a
            // repeated id the first sample counts.
            if (!canceled.Contains(sample.Id) && seen.Add(sample.Id))
            {
                _touches.Add(Continue(sample));
            }
        }

        // ToList is needed because the loop removes from _down.
        foreach (var gone in _down.Values.Where(t => !seen.Contains(t.Id)).ToList())
        {
            var phase = canceled.Contains(gone.Id) ? TouchPhase.Canceled : TouchPhase.Ended;
            _touches.Add(gone with { Delta = Vec2.Zero, Phase = phase });
            _down.Remove(gone.Id);
        }
    }

    public void Clear()
    {
        _down.Clear();
        _touches.Clear();
    }

    private Touch Continue(TouchSample sample)
    {
        var position = Sanitize(sample.Position, sample.Id);
        Touch touch;
        if (_down.TryGetValue(sample.Id, out var before))
        {
            // From (10, 10) to (13, 10) gives delta (3, 0) and Moved.
            var delta = position - before.Position;
            var phase = delta == Vec2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touch = before with { Position = position, Delta = delta, Phase = phase };
        }
        else
        {
            touch = new Touch(sample.Id, position, Vec2.Zero, position, TouchPhase.Began);
        }

        _down[sample.Id] = touch;
        return touch;
    }

    /// <summary>
    /// A NaN or infinite position becomes the finger's last one, so it reads as Stationary; a new
    /// finger starts at (0, 0).
    /// </summary>
    private Vec2 Sanitize(Vec2 position, int id)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y))
        {
            return position;
        }

        return _down.TryGetValue(id, out var before) ? before.Position : Vec2.Zero;
    }
}
