using System.Diagnostics;
using Engine.Desktop.Rendering;
using Engine.Logging;

namespace Engine.Desktop;

/// <summary>
/// A debug report, on when the environment variable <see cref="Variable"/> holds a frame count:
/// every that many frames the log gets the mean and slowest frame work time (the engine's step with
/// drawing and the buffer swap, less the waits of the frame limiter and the frame-rate target), the draws, program switches and batch flushes per frame, the managed heap
/// and the process's peak memory. It only watches: the frame loop runs as it always does.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "ENGINE_FRAME_STATS";

    private readonly Log _log;
    private readonly int _every;
    private readonly Stopwatch _clock = new();
    private double _workSeconds;
    private double _drawSeconds;
    private double _slowest;
    private long _draws;
    private long _programSwitches;
    private long _flushes;
    private long _earlySubmits;
    private int _frames;

    private FrameStats(Log log, int every)
    {
        _log = log;
        _every = every;
    }

    /// <summary>The report the environment asks for, or null.</summary>
    public static FrameStats? FromEnvironment(Log log)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var every) || every < 1)
        {
            log.Warning($"{Variable} must be a number of frames of at least 1, not '{text}'; no frame stats.");
            return null;
        }

        return new FrameStats(log, every);
    }

    public void BeginFrame() => _clock.Restart();

    /// <param name="waitSeconds">What the frame spent waiting for its turn, left out of its work.</param>
    public void EndFrame(DrawCounter counter, TimeSpan drawTime, double waitSeconds)
    {
        var seconds = Math.Max(0d, _clock.Elapsed.TotalSeconds - waitSeconds);
        _workSeconds += seconds;
        _drawSeconds += drawTime.TotalSeconds;
        _slowest = Math.Max(_slowest, seconds);
        _draws += counter.Draws;
        _programSwitches += counter.ProgramSwitches;
        _flushes += counter.Flushes;
        _earlySubmits += counter.EarlySubmits;
        if (++_frames < _every)
        {
            return;
        }

        var heap = GC.GetGCMemoryInfo();
        _log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame stats over {_frames} frames: work mean {_workSeconds * 1000 / _frames:0.00} ms (drawing and swap {_drawSeconds * 1000 / _frames:0.00} ms), slowest {_slowest * 1000:0.00} ms; " +
            $"per frame {(double)_draws / _frames:0.#} draws, {(double)_programSwitches / _frames:0.#} program switches, {(double)_flushes / _frames:0.#} batch flushes, {(double)_earlySubmits / _frames:0.#} early submits; " +
            $"managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB (committed {heap.TotalCommittedBytes / 1048576.0:0.0} MB), peak memory {PeakMegabytes():0.0} MB"));
        _workSeconds = 0;
        _drawSeconds = 0;
        _slowest = 0;
        _draws = 0;
        _programSwitches = 0;
        _flushes = 0;
        _earlySubmits = 0;
        _frames = 0;
    }

    /// <summary>The process's peak resident memory (VmHWM) where the system tells it, else its peak working set.</summary>
    private static double PeakMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        using var process = Process.GetCurrentProcess();
        return process.PeakWorkingSet64 / 1048576.0;
    }
}
