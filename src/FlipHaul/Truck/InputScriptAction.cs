namespace FlipHaul.Truck;

/// <summary>What a step of an input script does with its key.</summary>
public enum InputScriptAction
{
    /// <summary>The key goes down and stays held.</summary>
    Press,

    /// <summary>A held key comes up.</summary>
    Release,

    /// <summary>Down for one frame.</summary>
    Tap,
}
