using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using FlipHaul.Content;
using FlipHaul.Driving;
using FlipHaul.Runs;
using FlipHaul.Services;
using FlipHaul.Stage;

namespace FlipHaul.Scenes;

/// <summary>
/// Replays a kept run headless in an engine of its own: the stage scene it was made on (refused when
/// that stage's records no longer hash as the run says), its truck and seed, its commands step by
/// step, one physics step a frame, nothing drawn and nothing reported.
/// </summary>
public static class RunSimulation
{
    /// <summary>Frames a stage may take to load before the replay gives up.</summary>
    public const int LoadFrameLimit = 600;

    /// <summary>Physics steps in each frame of a replay (within the engine's 0.25 s longest frame).</summary>
    public const int StepsPerFrame = 10;

    public const string UnknownContent = "the run was made on stage content this game does not know";

    /// <param name="stages">Where stage records are read; the shipped stages when null.</param>
    /// <param name="keepPoses">Whether to keep the truck's pose at every step (for a ghost or the viewer).</param>
    public static RunOutcome Replay(RunRecording run, EditedStages? stages = null, bool keepPoses = false)
    {
        var theme = StageOf(run.stage);
        if (theme is null && !IsDaily(run))
        {
            return RunOutcome.Refused($"'{run.stage}' is not a stage");
        }

        List<RunCommand> commands;
        try
        {
            commands = run.DecodeCommands();
        }
        catch (FormatException ex)
        {
            return RunOutcome.Refused(ex.Message);
        }

        var host = new HeadlessHost(0.02, captureLog: false);
        var engine = host.Engine;
        try
        {
            var roots = stages ?? new EditedStages(EditedStages.DefaultShippedRoot, null);
            engine.AddSubsystem(new EditedStages(roots.ShippedRoot, roots.EditedRoot is null ? null : Path.GetDirectoryName(roots.EditedRoot)));
            var content = theme is { } stage
                ? StageContent.Hash(EditedStages.Of(engine).FolderFor(StageSceneInfo.Folder(stage)))
                : DailyRun.Content(DailyGround.DefaultFolder, run.day!);
            if (content != run.content)
            {
                return RunOutcome.Refused(UnknownContent);
            }

            engine.AddSubsystem(new InputSystem(new ScriptedInputSource()));
            engine.AddSubsystem(new AudioSystem());
            GameScenes.Register(engine);
            RunReplayRequest.Ask(engine, run, commands, headless: true);
            engine.Scenes.LoadSceneAsync(run.stage);
            return Drive(host, run, keepPoses);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>A daily run names the daily scene and a day; a day on another scene, or none on it, is no daily run.</summary>
    private static bool IsDaily(RunRecording run) => run.stage == DailyRun.SceneName && run.day is not null;

    /// <summary>The stage theme of a stage scene's name; null for any other name.</summary>
    public static StageTheme? StageOf(string sceneName) =>
        Enum.GetValues<StageTheme>().Cast<StageTheme?>().FirstOrDefault(t => StageSceneInfo.SceneName(t!.Value) == sceneName);

    private static RunOutcome Drive(HeadlessHost host, RunRecording run, bool keepPoses)
    {
        var engine = host.Engine;
        if (!host.StepUntil(() => engine.FindFirst<CarControllerSolo>() is not null, LoadFrameLimit))
        {
            return RunOutcome.Refused($"the stage '{run.stage}' did not load");
        }

        // Nothing a replay does is reported to the game services.
        foreach (var reporter in engine.FindAll<InGameService>(includeInactive: true))
        {
            engine.DestroyImmediate(reporter);
        }

        var truck = engine.FindFirst<CarControllerSolo>()!;
        var hud = engine.FindFirst<UIScriptSolo>();
        var judge = engine.FindFirst<DailyRunJudge>();
        var startX = truck.Transform.Position.X;
        var trace = new RunTrace(truck);
        var lastX = startX;
        truck.StepDriven += _ => lastX = truck.Body is { } b && b && truck.Steps <= (judge?.EndStep ?? run.steps) ? b.Position.X : lastX;
        var poses = keepPoses ? new RunPoses() : null;
        if (poses is not null)
        {
            truck.StepDriven += _ => poses.Add(Pose(truck.Body), Pose(truck.wheelAngularRr), Pose(truck.wheelAngularFr));
        }

        // Frames of several steps: what happens in the physics does not depend on how steps fall into
        // frames, and the frame's own work (camera, HUD, culling) is paid once for all of them.
        var fixedStep = (double)engine.Time.FixedDeltaTime;
        for (var frame = 0; truck.Steps < run.steps && hud?.FinishSteps is null && judge?.Ended != true && frame < run.steps + LoadFrameLimit; frame++)
        {
            host.FrameSeconds = Math.Min(StepsPerFrame, run.steps - truck.Steps) * fixedStep;
            host.Step();
        }

        trace.Stop();
        // A daily run is over at the judge's step, whatever a run that claims to go on holds after it.
        return new RunOutcome(null, judge?.EndStep ?? truck.Steps, hud?.FinishSteps, truck.backFlipTemp, truck.frontFlipTemp, truck.wreckingTemp, lastX - startX, trace.Hashes, poses);
    }

    private static RunPoses.Pose Pose(Engine.Physics.Rigidbody2D? body) =>
        body is not null && body ? new RunPoses.Pose(body.Position, body.Rotation) : default;
}
