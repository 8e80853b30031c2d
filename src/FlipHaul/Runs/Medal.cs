namespace FlipHaul.Runs;

/// <summary>What a finish time earned on a stage, lowest first.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}
