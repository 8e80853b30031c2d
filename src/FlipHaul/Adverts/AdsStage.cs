using Engine.Core;
using FlipHaul.Caching;

namespace FlipHaul.Adverts;

/// <summary>
/// Counts presses of the stage controls; every fifth press, across scenes for the whole run, asks
/// the advert manager for an interstitial.
/// </summary>
public sealed class AdsStage : Component
{
    public const int PressesPerAdvert = 5;

    // The press count is shared by every AdsStage of a game, but kept per running engine, so two
    // games in one process never count each other's presses.

    public AdsMgr? ADS;

    /// <summary>The presses counted since the last attempt in <paramref name="engine"/>'s game.</summary>
    public static int StageClicksOf(GameEngine engine) => ClicksOf(engine).Value;

    /// <summary>Sets the presses counted so far (a game that restores its count, a test).</summary>
    public static void SetStageClicks(GameEngine engine, int presses) => ClicksOf(engine).Value = presses;

    public void Stageclickcount()
    {
        var clicks = ClicksOf(Engine);
        clicks.Value++;
        if (clicks.Value == PressesPerAdvert)
        {
            Showads();
            clicks.Value = 0;
        }
    }

    public void Showads()
    {
        if (ADS is not null && ADS)
        {
            ADS.ShowInterstitialAds();
        }
    }

    protected override void Start() => ADS = AdsMgr.Find(Engine);

    private static PressCount ClicksOf(GameEngine engine) => CacheRegistry.Of(engine, static _ => new PressCount());

    private sealed class PressCount
    {
        public int Value;
    }
}
