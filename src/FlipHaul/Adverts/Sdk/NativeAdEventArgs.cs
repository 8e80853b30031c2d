/*
 * Carries a native advert to event handlers as a read-only property.
 */
namespace FlipHaul.Adverts.Sdk;

public sealed class NativeAdEventArgs(NativeAd nativeAd) : EventArgs
{
    public NativeAd NativeAd { get; } = nativeAd;
}
