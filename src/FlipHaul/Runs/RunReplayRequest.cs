using Engine.Core;
using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// A kept run the next stage to load plays instead of the player: its truck, its seed and its
/// commands. Taken once by the stage that loads.
/// </summary>
public sealed class RunReplayRequest : EngineSubsystem
{
    private RunRecording? _run;
    private List<RunCommand>? _commands;
    private bool _headless;
    private int _startStep;

    /// <summary>
    /// Has the next stage replay <paramref name="run"/> (its commands already decoded and checked);
    /// <paramref name="headless"/> leaves out what only shows or sounds (music, weather, menus).
    /// </summary>
    public static void Ask(GameEngine engine, RunRecording run, List<RunCommand> commands, bool headless = false, int startStep = 0)
    {
        var request = engine.GetSubsystem<RunReplayRequest>() ?? engine.AddSubsystem(new RunReplayRequest());
        (request._run, request._commands, request._headless, request._startStep) = (run, commands, headless, startStep);
    }

    /// <summary>Opens a kept run in the replay viewer: its stage loads and plays it, from <paramref name="startStep"/> on.</summary>
    public static bool Watch(GameEngine engine, RunRecording run, int startStep = 0)
    {
        List<RunCommand> commands;
        try
        {
            commands = run.DecodeCommands();
        }
        catch (FormatException ex)
        {
            engine.Log.Warning($"The run on '{run.stage}' cannot be watched: {ex.Message}.");
            return false;
        }

        if (!engine.Scenes.IsRegistered(engine.Scenes.BuildIndexOf(run.stage)))
        {
            engine.Log.Warning($"The run's stage '{run.stage}' is not a stage of this game.");
            return false;
        }

        Ask(engine, run, commands, headless: false, startStep);
        engine.Scenes.LoadSceneAsync(run.stage);
        return true;
    }

    /// <summary>The run asked for, its commands, whether it is headless and the step to start watching at, once; null when none was asked for.</summary>
    public static Replay? Take(GameEngine engine)
    {
        if (engine.GetSubsystem<RunReplayRequest>() is not { _run: { } run, _commands: { } commands } request)
        {
            return null;
        }

        (request._run, request._commands) = (null, null);
        return new Replay(run, commands, request._headless, request._startStep);
    }

    public sealed record Replay(RunRecording Run, List<RunCommand> Commands, bool Headless, int StartStep);
}
