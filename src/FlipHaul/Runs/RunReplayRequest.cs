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

    /// <summary>
    /// Has the next stage replay <paramref name="run"/> (its commands already decoded and checked);
    /// <paramref name="headless"/> leaves out what only shows or sounds (music, weather, menus).
    /// </summary>
    public static void Ask(GameEngine engine, RunRecording run, List<RunCommand> commands, bool headless = false)
    {
        var request = engine.GetSubsystem<RunReplayRequest>() ?? engine.AddSubsystem(new RunReplayRequest());
        (request._run, request._commands, request._headless) = (run, commands, headless);
    }

    /// <summary>The run asked for, its commands and whether it is headless, once; null when none was asked for.</summary>
    public static (RunRecording Run, List<RunCommand> Commands, bool Headless)? Take(GameEngine engine)
    {
        if (engine.GetSubsystem<RunReplayRequest>() is not { _run: { } run, _commands: { } commands } request)
        {
            return null;
        }

        (request._run, request._commands) = (null, null);
        return (run, commands, request._headless);
    }
}
