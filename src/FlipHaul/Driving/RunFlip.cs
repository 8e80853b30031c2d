namespace FlipHaul.Driving;

/// <summary>The flip half of a step's command: the front flip button or the back flip button held.</summary>
public enum RunFlip : byte
{
    None = 0,
    Front = 1,
    Back = 2,
}
