namespace Net.Physics;

/// <summary>
/// The received states of a body by tick, and a render clock that runs a little behind the newest
/// one so a state arriving late does not stall the motion. How far behind adapts to the link: each
/// time the clock catches up with the newest state (a state came late) the distance grows by half a
/// tick, up to <see cref="MaxDelayTicks"/>, and on a clean link it shrinks back slowly towards
/// <see cref="MinDelayTicks"/>. The clock only moves forward: it runs at the frame rate, speeds up
/// or slows down gently to keep its distance, and when no state comes it runs on past the newest
/// for up to <see cref="MaxExtrapolationTicks"/>, the body carried on at its last velocity, then holds.
/// When states come again, the difference between the carried-on pose and the received path is
/// blended away over a few frames instead of shown as a jump; only a long gap or a teleport jumps.
/// </summary>
internal sealed class BodyInterpolator2D(double tickSeconds = 0.02)
{
    /// <summary>The least distance behind the newest state, in ticks (a clean link).</summary>
    public const double MinDelayTicks = 2.5;

    /// <summary>The most the distance grows to on a link that keeps stalling.</summary>
    public const double MaxDelayTicks = 8;

    /// <summary>How far past the newest state the body is carried on before it holds.</summary>
    public const double MaxExtrapolationTicks = 5;

    /// <summary>Distance added each time the clock ran into the newest state.</summary>
    public const double GrowTicks = 0.5;

    /// <summary>Distance taken off per tick of clean running.</summary>
    public const double ShrinkPerTick = 0.005;

    /// <summary>Share of the carried-on difference removed each frame.</summary>
    public const float BlendShare = 0.25f;

    private const int MaxSamples = 32;
    private const double JumpAfterTicks = 10;
    private const double MaxRateChange = 0.25;

    private readonly List<(int Tick, BodySample2D State)> _samples = [];
    private double _clock = double.NaN;
    private bool _starved;
    private BodySample2D? _lastDrawn;
    private bool _lastExtrapolated;
    private Engine.Mathematics.Vec2 _offset;
    private float _offsetRotation;

    public double Clock => _clock;

    /// <summary>How far behind the newest state the clock aims to run now, in ticks.</summary>
    public double DelayTicks { get; private set; } = 2.5;

    /// <summary>Frames drawn past the newest state (carried on at its velocity).</summary>
    public int ExtrapolatedFrames { get; private set; }

    /// <summary>The last state given was carried on past the newest, or is still gliding back onto the received path.</summary>
    public bool OffReceivedPath { get; private set; }

    /// <summary>Starts over from one state, drawn at once (a spawn or a teleport).</summary>
    public void Reset(int tick, BodySample2D state)
    {
        _samples.Clear();
        _samples.Add((tick, state));
        _clock = tick;
        _lastDrawn = null;
        _lastExtrapolated = false;
        (_offset, _offsetRotation) = (default, 0f);
    }

    /// <summary>
    /// Adds the state of a tick. The host sends every body each tick, so ticks missing in between
    /// were lost on the way and the body is drawn straight across them; a state older than the
    /// newest (one that came out of order) is not taken.
    /// </summary>
    public void Add(int tick, BodySample2D state)
    {
        if (_samples.Count == 0)
        {
            Reset(tick, state);
            return;
        }

        var lastTick = _samples[^1].Tick;
        if (tick <= lastTick)
        {
            if (tick == lastTick)
            {
                _samples[^1] = (tick, state);
            }

            return;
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
            (_offset, _offsetRotation) = (default, 0f);
        }
        else
        {
            var rate = 1 + Math.Clamp((target - _clock) * MaxRateChange, -MaxRateChange, MaxRateChange);
            _clock = Math.Min(_clock + (Math.Max(0, elapsedTicks) * rate), newest + MaxExtrapolationTicks);
        }

        Adapt(newest, Math.Max(0, elapsedTicks));
        var extrapolated = _clock > newest;
        var raw = StateAt(_clock);
        if (_lastExtrapolated && !extrapolated && _lastDrawn is { } shown)
        {
            // States came again: keep what was shown and glide onto the received path.
            (_offset, _offsetRotation) = (shown.Position - raw.Position, shown.Rotation - raw.Rotation);
        }

        _lastExtrapolated = extrapolated;
        ExtrapolatedFrames += extrapolated ? 1 : 0;
        OffReceivedPath = extrapolated || _offset.Length > 1e-3f || MathF.Abs(_offsetRotation) > 1e-2f;
        var drawn = raw with { Position = raw.Position + _offset, Rotation = raw.Rotation + _offsetRotation };
        (_offset, _offsetRotation) = (_offset * (1 - BlendShare), _offsetRotation * (1 - BlendShare));
        _lastDrawn = drawn;
        return drawn;
    }

    /// <summary>Running into the newest state means a state came late: keep further behind; a clean run creeps back.</summary>
    private void Adapt(int newest, double elapsedTicks)
    {
        var starved = _clock >= newest;
        if (starved && !_starved)
        {
            DelayTicks = Math.Min(MaxDelayTicks, DelayTicks + GrowTicks);
        }
        else if (!starved)
        {
            DelayTicks = Math.Max(MinDelayTicks, DelayTicks - (ShrinkPerTick * elapsedTicks));
        }

        _starved = starved;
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

        // Past the newest state: carried on at its velocity.
        var (lastTick, last) = _samples[^1];
        var seconds = (float)((tick - lastTick) * tickSeconds);
        return last with { Position = last.Position + (last.Velocity * seconds), Rotation = last.Rotation + (last.AngularVelocity * seconds) };
    }
}
