using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;

namespace FlipHaul.Display;

/// <summary>
/// Logs, for each scene every 300 frames and when it is left, the frames since its last line with
/// the mean and the percentiles of their length (start to start) and of their work (the length
/// without the waits of the frame limiter and the frame rate), so a run's log shows what each
/// scene costs and how evenly its frames come. The first frame after a scene change is left out:
/// it holds the load.
/// </summary>
public sealed class FrameTimeReport : Component
{
    public const int FramesPerLine = 300;

    private readonly double[] _frames = new double[FramesPerLine];
    private readonly double[] _work = new double[FramesPerLine];
    private string _scene = string.Empty;
    private int _count;
    private bool _started;
    private double _lastStart;

    protected override void Awake()
    {
        Engine.DontDestroyOnLoad(GameObject);
        _scene = Engine.Scenes.ActiveSceneName;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void Update()
    {
        var start = Time.RealtimeAsDouble;
        var frame = start - _lastStart;
        _lastStart = start;
        if (!_started)
        {
            _started = true;
            return;
        }

        // The time since the last frame began and the waits of that frame describe the same frame.
        _frames[_count] = frame;
        _work[_count] = Math.Max(0d, frame - Time.LastFrameWaitSeconds);
        if (++_count == FramesPerLine)
        {
            Report();
        }
    }

    protected override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Report();
    }

    private void OnSceneLoaded(Scene scene)
    {
        Report();
        _scene = Engine.Scenes.ActiveSceneName;
        _started = false;
    }

    private void Report()
    {
        if (_count > 0)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Frames in '{_scene}': {_count}, frame {Summary(_frames.AsSpan(0, _count))}, work {Summary(_work.AsSpan(0, _count))}"));
        }

        _count = 0;
    }

    private static string Summary(Span<double> samples)
    {
        var mean = 0d;
        foreach (var sample in samples)
        {
            mean += sample;
        }

        mean /= samples.Length;
        Percentiles.Sort(samples);
        return string.Create(CultureInfo.InvariantCulture,
            $"mean {Ms(mean)} p50 {Ms(Percentiles.OfSorted(samples, 50d))} p95 {Ms(Percentiles.OfSorted(samples, 95d))} p99 {Ms(Percentiles.OfSorted(samples, 99d))} max {Ms(samples[^1])} ms");
    }

    private static string Ms(double seconds) => (seconds * 1000d).ToString("0.0", CultureInfo.InvariantCulture);
}
