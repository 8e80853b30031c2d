namespace Engine.Core;

/// <summary>
/// Frame and physics time. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// During a physics step <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private int _targetFrameRate = -1;
    private int _vSyncCount = 1;

    /// <summary>The physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>A frame longer than this (a stall, a breakpoint) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>The scaled time of the current frame.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start-up (stops while the time scale is 0).</summary>
    public float TimeSinceStart => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>
    /// Game time since start-up that keeps running while the time scale is 0 (a paused game), each
    /// frame capped at <see cref="MaximumDeltaTime"/> like game time.
    /// </summary>
    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real time since start-up, unaffected by the time scale.</summary>
    public float RealtimeSinceStartup => (float)RealtimeAsDouble;

    public double RealtimeAsDouble { get; private set; }

    /// <summary>
    /// Real time since start-up read from the clock at this instant. Unlike
    /// <see cref="RealtimeAsDouble"/>, which is taken once at the start of a frame, it moves within
    /// a frame, so waits that last until a moment of real time (a frame limiter) can end.
    /// </summary>
    public double RealtimeNow => _realClock.Elapsed.TotalSeconds;

    /// <summary>How long the previous frame waited for its turn (a frame limiter, the target frame rate), in seconds.</summary>
    public double LastFrameWaitSeconds { get; private set; }

    /// <summary>The waits reported so far in the current frame, in seconds.</summary>
    public double WaitThisFrameSeconds => _waitThisFrame;

    /// <summary>Adds a wait made during this frame, so a report can tell the frame's work from its waiting.</summary>
    public void ReportWait(double seconds)
    {
        if (double.IsFinite(seconds) && seconds > 0d)
        {
            _waitThisFrame += seconds;
        }
    }

    /// <summary>Game time at the start of the current physics step.</summary>
    public double FixedTimeAsDouble { get; private set; }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>-1 means no limit beyond vertical sync.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value <= 0 ? -1 : value;
            SettingsChanged?.Invoke();
        }
    }

    /// <summary>0 turns vertical sync off; 1 waits for every blank.</summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            _vSyncCount = Math.Clamp(value, 0, 4);
            SettingsChanged?.Invoke();
        }
    }

    /// <summary>Raised when the frame rate or vertical sync settings change, for the window backend.</summary>
    public event Action? SettingsChanged;

    private readonly System.Diagnostics.Stopwatch _realClock = System.Diagnostics.Stopwatch.StartNew();
    private double _accumulator;
    private double _waitThisFrame;

    internal void BeginFrame(double realDeltaSeconds)
    {
        var real = double.IsFinite(realDeltaSeconds) ? Math.Max(0d, realDeltaSeconds) : 0d;
        RealtimeAsDouble += real;
        var clamped = Math.Min(real, MaximumDeltaTime);
        UnscaledDeltaTime = (float)clamped;
        UnscaledTimeAsDouble += clamped;
        LastFrameWaitSeconds = _waitThisFrame;
        _waitThisFrame = 0d;
        var scaled = clamped * TimeScale;
        FrameDeltaTime = (float)scaled;
        TimeAsDouble += scaled;
        _accumulator += scaled;
        FrameCount++;
    }

    internal bool TryBeginFixedStep()
    {
        // A small tolerance keeps 0.02 steps from slipping a frame through float rounding.
        if (TimeScale <= 0f || _accumulator + 1e-9 < FixedDeltaTime)
        {
            return false;
        }

        _accumulator -= FixedDeltaTime;
        FixedTimeAsDouble += FixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
