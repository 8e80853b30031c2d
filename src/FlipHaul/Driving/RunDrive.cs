namespace FlipHaul.Driving;

/// <summary>The drive half of a step's command.</summary>
public enum RunDrive : byte
{
    None = 0,
    Gas = 1,
    Brake = 2,
}
