namespace FlipHaul.Adverts.Sdk;

/// <summary>The kinds of advert a promotion can be served as.</summary>
[Flags]
public enum AdvertFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    Native = 4,
}
