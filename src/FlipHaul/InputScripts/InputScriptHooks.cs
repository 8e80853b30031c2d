namespace FlipHaul.InputScripts;

/// <summary>
/// What an input script needs from the running game beyond the input frame: the log its "after"
/// steps wait on, and the game's own ways to save a picture of a frame, to fail and to quit.
/// </summary>
public sealed class InputScriptHooks
{
    public InputScriptLogWatch? LogWatch { get; init; }

    /// <summary>Saves the frame being drawn as a PNG picture at the path.</summary>
    public Action<string>? Screenshot { get; init; }

    /// <summary>Reports a failed script (the message names the step) and ends the game with an error code.</summary>
    public Action<string>? Fail { get; init; }

    /// <summary>Ends the game normally.</summary>
    public Action? Quit { get; init; }
}
