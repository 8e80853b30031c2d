namespace FlipHaul.Truck;

/// <summary>What a step of flip counting scored.</summary>
public enum FlipKind
{
    None = 0,
    Back = 1,
    Front = 2,
}
