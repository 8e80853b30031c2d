namespace FlipHaul.InputScripts;

/// <summary>What a step of an input script does.</summary>
public enum InputScriptAction
{
    /// <summary>The key goes down and stays held.</summary>
    Press,

    /// <summary>A held key comes up.</summary>
    Release,

    /// <summary>Down for one frame.</summary>
    Tap,

    /// <summary>The step's text arrives as typed characters, for the focused text input.</summary>
    Type,

    /// <summary>Waits until the log has a line containing the step's text; later times count from then.</summary>
    After,

    /// <summary>Saves the frame drawn in that frame as a PNG picture at the step's path.</summary>
    Screenshot,

    /// <summary>Ends the game with exit code 0.</summary>
    Quit,
}
