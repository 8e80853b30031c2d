using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Randomness;
using Engine.Storage;
using FlipHaul.Driving;
using FlipHaul.Menu;
using FlipHaul.Runs;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Runs;

/// <summary>
/// A run driven on a stage as the window drives it: frames of uneven length (0 to 3 physics steps
/// each, seeded), the pilot acting once a frame, the recorder keeping the run in a fresh data folder.
/// </summary>
internal sealed class RecordedRun : IDisposable
{
    /// <param name="signedIn">Whether the player is signed in to game services kept in the run's folder (no server).</param>
    /// <param name="day">The day of a daily run ("daily-run"); today's when null.</param>
    /// <param name="judged">Called with a daily run's judge before the first step.</param>
    public RecordedRun(string stage, int seed, float seconds = 150f, int truck = 0, bool signedIn = false, string? day = null, Action<DailyRunJudge>? judged = null)
    {
        Directory.CreateDirectory(Folder);
        var host = new HeadlessHost(0.02, captureLog: false);
        Engine = host.Engine;
        var input = new ScriptedInputSource();
        Engine.AddSubsystem(new InputSystem(input));
        Engine.AddSubsystem(new AudioSystem());
        var store = new SettingsStore(Path.Combine(Folder, "settings.json"), Engine.Log);
        store.SetInt(SelectionKeys.SelectedCar, truck);
        Engine.AddSubsystem(new SettingsSubsystem(store));
        Store = Engine.AddSubsystem(new RunStore(Folder));
        if (signedIn)
        {
            Services = Engine.AddSubsystem(new FlipHaul.Services.Client.GameServicesSubsystem(null, Folder));
            Services.Client.Authenticate(_ => { });
            Services.Flush(TimeSpan.FromSeconds(10));
        }

        GameScenes.Register(Engine);
        DailyRunDay.Set(Engine, day);
        Engine.Scenes.LoadSceneAsync(stage);
        host.StepUntil(() => Engine.FindFirst<RunRecorder>() is not null, 600);
        Recorder = Engine.FindFirst<RunRecorder>()!;
        var truckController = Recorder.truck!;
        if (judged is not null && truckController.GetComponent<DailyRunJudge>() is { } judge)
        {
            judged(judge);
        }

        var hud = Engine.FindFirst<UIScriptSolo>()!;
        var pilot = new RunPilot(input, seed);
        var frames = new RandomSource(seed);
        var frame = 0;
        while (hud.FinishSteps is null && Recorder.Kept is null && truckController.Steps * 0.02f < seconds && frame++ < 100_000)
        {
            pilot.Act(truckController);
            Engine.Step(frames.Range(0f, 0.06f), null);
        }

        Run = Recorder.Kept ?? Recorder.Current!;
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "fliphaul-run-" + Guid.NewGuid().ToString("N"));

    public Engine.Core.GameEngine Engine { get; }

    public RunStore Store { get; }

    public FlipHaul.Services.Client.GameServicesSubsystem? Services { get; }

    public RunRecorder Recorder { get; }

    public RunRecording Run { get; }

    public void Dispose()
    {
        Engine.Shutdown();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
