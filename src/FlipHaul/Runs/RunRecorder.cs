using System.Globalization;
using System.Reflection;
using Engine.Core;
using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// Records the single-player run on the stage: every step's command from the truck's first step,
/// kept in the run store at the finish, or when the stage is left after at least
/// <see cref="ShortestKept"/> steps. The best finish becomes the stage's best run.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>Shorter runs left unfinished are not worth keeping (five seconds).</summary>
    public const int ShortestKept = 250;

    /// <summary>The game's version as runs record it (without the build's commit).</summary>
    public static readonly string GameVersion =
        (typeof(RunRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0").Split('+')[0];

    public CarControllerSolo? truck;
    public string stage = string.Empty;
    public string content = string.Empty;
    public int truckIndex;
    public int seed;

    /// <summary>The day of a daily run; null on a stage.</summary>
    public string? day;

    /// <summary>Whether a run is better than the kept best (null when none); by default the faster finish.</summary>
    public Func<RunRecording, RunRecording?, bool> Better = Medals.FasterFinish;

    private RunTrace? _trace;
    private UIScriptSolo? _hud;
    private float _startX;
    private bool _kept;
    private float _lastX;

    /// <summary>The run as it stands now.</summary>
    public RunRecording? Current => _trace is null || truck is null ? null : Build(finished: false);

    /// <summary>The run kept last (at the finish); null before.</summary>
    public RunRecording? Kept { get; private set; }

    /// <summary>Whether the run kept at the finish became the stage's best.</summary>
    public bool KeptAsBest { get; private set; }

    /// <summary>Raised when the run is kept at the finish, with the best run before it (null when there was none).</summary>
    public event Action<RunRecording, RunRecording?>? RunKept;

    /// <summary>Puts a recorder for this stage's run on the truck.</summary>
    public static RunRecorder Attach(CarControllerSolo truck, string stage, string content, int truckIndex, int seed)
    {
        var recorder = truck.GameObject.AddComponent<RunRecorder>();
        (recorder.truck, recorder.stage, recorder.content, recorder.truckIndex, recorder.seed) = (truck, stage, content, truckIndex, seed);
        recorder._trace = new RunTrace(truck);
        recorder._startX = truck.Transform.Position.X;
        recorder._lastX = recorder._startX;
        truck.StepDriven += _ => recorder.TakeX();
        return recorder;
    }

    protected override void Start()
    {
        _hud = Engine.FindFirst<UIScriptSolo>();
        if (_hud is not null)
        {
            _hud.Finished += OnFinished;
        }
    }

    protected override void OnDestroy()
    {
        if (_hud is not null)
        {
            _hud.Finished -= OnFinished;
        }

        if (!_kept && _trace is { Commands.Count: >= ShortestKept } && truck is not null)
        {
            KeepRun(Build(finished: false));
        }

        _trace?.Stop();
    }

    /// <summary>
    /// Keeps a run that ended without a finish line (a daily run's wreck), at the step it ended, and
    /// sends one that became the day's best with its distance to the day's board.
    /// </summary>
    public void End()
    {
        if (_kept || _trace is null || truck is null)
        {
            return;
        }

        _trace.Stop();
        var run = Build(finished: false);
        var best = RunStore.Of(Engine)?.Best(run.StoreKey);
        KeptAsBest = KeepRun(run);
        Kept = run;
        if (KeptAsBest && day is not null && DailyRun.TryParseDay(day, out var date))
        {
            _hud?.IGS?.ReportDailyRun(date, DailyRun.Score(run.distance), run.ToJson());
        }

        RunKept?.Invoke(run, best);
    }

    private void OnFinished()
    {
        if (_kept || _trace is null || truck is null)
        {
            return;
        }

        var run = Build(finished: true);
        var best = RunStore.Of(Engine)?.Best(stage);
        KeptAsBest = KeepRun(run);
        Kept = run;
        if (KeptAsBest && run.FinishTimedSteps is { } timed)
        {
            _hud?.IGS?.ReportBestRun(stage, timed, run.ToJson());
        }

        RunKept?.Invoke(run, best);
    }

    private bool KeepRun(RunRecording run)
    {
        _kept = true;
        return RunStore.Of(Engine)?.Keep(run, Better) ?? false;
    }

    /// <summary>Where the truck is at each step; the body is gone by the time a left stage keeps its run.</summary>
    private void TakeX()
    {
        if (truck?.Body is { } body && body && !_trace!.Overflowed && !_kept)
        {
            _lastX = body.Position.X;
        }
    }

    private RunRecording Build(bool finished)
    {
        var commands = _trace!.Commands;
        var x = _lastX;
        return new RunRecording
        {
            stage = stage,
            content = content,
            truck = truckIndex,
            version = GameVersion,
            seed = seed,
            day = day,
            recordedAt = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            steps = commands.Count,
            commands = RunCommandCodec.Encode(commands),
            finished = finished && !_trace.Overflowed,
            finishSteps = finished && !_trace.Overflowed ? commands.Count : null,
            backFlips = truck!.backFlipTemp,
            frontFlips = truck.frontFlipTemp,
            wrecks = truck.wreckingTemp,
            distance = x - _startX,
            hashes = [.. _trace.Hashes.Select(RunRecording.Hex)],
        };
    }
}
