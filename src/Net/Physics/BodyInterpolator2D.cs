namespace Net.Physics;

/// <summary>
/// The received states of a body by tick, and a render clock that runs a little behind the newest
/// one so a state arriving a frame late does not stall the motion. The clock only moves forward:
/// it runs at the frame rate, speeds up or slows down gently to keep its distance, holds at the
/// newest state when none come, and jumps only after a long gap or a teleport.
/// </summary>
internal sealed class BodyInterpolator2D
{
    /// <summary>How far behind the newest state the clock aims to run, in ticks.</summary>
    public const double DelayTicks = 1.5;

    private const int MaxSamples = 16;
    private const double JumpAfterTicks = 5;
    private const double MaxRateChange = 0.25;

    private readonly List<(int Tick, BodySample2D State)> _samples = [];
    private double _clock = double.NaN;

    public double Clock => _clock;

    /// <summary>Starts over from one state, drawn at once (a spawn or a teleport).</summary>
    public void Reset(int tick, BodySample2D state)
    {
        _samples.Clear();
        _samples.Add((tick, state));
        _clock = tick;
    }

    /// <summary>
    /// Adds the state of a tick. The host sends only changes, so an unchanged body kept its last
    /// state through the ticks in between: that is recorded first, or the body would slide across the gap.
    /// </summary>
    public void Add(int tick, BodySample2D state)
    {
        if (_samples.Count == 0)
        {
            Reset(tick, state);
            return;
        }

        var (lastTick, lastState) = _samples[^1];
        if (tick <= lastTick)
        {
            _samples[^1] = (lastTick, state);
            return;
        }

        if (tick - 1 > lastTick)
        {
            _samples.Add((tick - 1, lastState));
        }

        _samples.Add((tick, state));
        if (_samples.Count > MaxSamples)
        {
            _samples.RemoveRange(0, _samples.Count - MaxSamples);
        }
    }

    /// <summary>Advances the clock by one frame of <paramref name="elapsedTicks"/> and gives the state to draw.</summary>
    public BodySample2D Advance(double elapsedTicks)
    {
        var newest = _samples[^1].Tick;
        var target = newest - DelayTicks;
        if (double.IsNaN(_clock) || target - _clock > JumpAfterTicks)
        {
            _clock = Math.Max(double.IsNaN(_clock) ? target : _clock, target);
        }
        else
        {
            var rate = 1 + Math.Clamp((target - _clock) * MaxRateChange, -MaxRateChange, MaxRateChange);
            _clock = Math.Min(_clock + (Math.Max(0, elapsedTicks) * rate), newest);
        }

        return StateAt(_clock);
    }

    private BodySample2D StateAt(double tick)
    {
        if (tick <= _samples[0].Tick)
        {
            return _samples[0].State;
        }

        for (var i = 1; i < _samples.Count; i++)
        {
            var (toTick, to) = _samples[i];
            if (tick <= toTick)
            {
                var (fromTick, from) = _samples[i - 1];
                return BodySample2D.Lerp(from, to, (float)((tick - fromTick) / (toTick - fromTick)));
            }
        }

        return _samples[^1].State;
    }
}
