namespace FlipHaul.Truck;

/// <summary>The kinds of stunt award a truck earns in a run.</summary>
public enum StuntAward
{
    BackFlip = 0,
    FrontFlip = 1,
    Wreck = 2,
}
