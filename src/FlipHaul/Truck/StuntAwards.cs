namespace FlipHaul.Truck;

/// <summary>
/// The award texts both truck controllers' HUDs show: the award's title, then the run's count of
/// that award (the third back flip of a run reads "BACKFLIP +3").
/// </summary>
public static class StuntAwards
{
    public const string BackFlipTitle = "BACKFLIP +";
    public const string FrontFlipTitle = "FRONTFLIP +";
    public const string WreckTitle = "WRECKING +";

    public static string Title(StuntAward award) => award switch
    {
        StuntAward.BackFlip => BackFlipTitle,
        StuntAward.FrontFlip => FrontFlipTitle,
        StuntAward.Wreck => WreckTitle,
        _ => throw new ArgumentOutOfRangeException(nameof(award), award, "not a stunt award"),
    };

    public static string Text(StuntAward award, int count) =>
        Title(award) + count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The award a step of flip counting earned, if any.</summary>
    public static StuntAward? For(FlipKind kind) => kind switch
    {
        FlipKind.Back => StuntAward.BackFlip,
        FlipKind.Front => StuntAward.FrontFlip,
        _ => null,
    };
}
