/*
 * Carries the reason for a failed load to OnAdFailedToLoad handlers.
 */
namespace FlipHaul.Adverts.Sdk;

public sealed class AdFailedToLoadEventArgs(AdError loadAdError) : EventArgs
{
    public AdError LoadAdError { get; } = loadAdError;
}
