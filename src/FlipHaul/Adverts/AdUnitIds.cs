namespace FlipHaul.Adverts;

/// <summary>The advert units the game loads from; they are configured in the advert catalogue's "units" list.</summary>
public static class AdUnitIds
{
    public const string Banner = "fliphaul-banner";
    public const string Interstitial = "fliphaul-interstitial";
    public const string Native = "fliphaul-native";
}
