using Engine.Core;

namespace FlipHaul.Adverts.Sdk;

/// <summary>
/// A full-screen promotion, loaded once and shown at most once. Its events tell the game when it
/// opened, made its impression, was clicked, closed or could not open.
/// </summary>
public sealed class InterstitialAd
{
    private readonly AdvertPlatform _platform;
    private readonly ServedPromotion _served;
    private InterstitialOverlay? _overlay;
    private bool _shown;
    private bool _destroyed;

    private InterstitialAd(AdvertPlatform platform, ServedPromotion served)
    {
        _platform = platform;
        _served = served;
    }

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public Promotion Promotion => _served.Promotion;

    public bool IsShowing => _overlay is not null;

    public bool IsDestroyed => _destroyed;

    /// <summary>The overlay on screen while the advert shows.</summary>
    public InterstitialOverlay? Overlay => _overlay;

    /// <summary>Loads an interstitial for a unit; the completion runs at the next frame update with the advert or the error.</summary>
    public static void Load(GameEngine engine, string unitId, AdRequest request, Action<InterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        var platform = AdvertPlatform.Of(engine);
        var served = platform.Serve(unitId, AdvertFormat.Interstitial, out var error);
        var ad = served is null ? null : new InterstitialAd(platform, served);
        platform.RunOnMainThread(() => onLoaded(ad, error));
    }

    public ResponseInfo GetResponseInfo() => _served.Response;

    /// <summary>True when the advert is loaded, not yet shown or destroyed, nothing else covers the screen and no drive is on.</summary>
    public bool CanShowAd() => WhyNot() is null;

    public void Show()
    {
        if (WhyNot() is { } reason)
        {
            OnAdFullScreenContentFailed?.Invoke(reason);
            return;
        }

        _shown = true;
        _platform.ShowingInterstitial = this;
        _overlay = InterstitialOverlay.Open(_platform.Engine, _served, this);
        OnAdFullScreenContentOpened?.Invoke();
        _platform.RunOnMainThread(() =>
        {
            if (IsShowing)
            {
                OnAdImpressionRecorded?.Invoke();
            }
        });
    }

    /// <summary>Forgets the advert; one on screen closes.</summary>
    public void Destroy()
    {
        _destroyed = true;
        _overlay?.Close();
    }

    internal void Clicked()
    {
        OnAdClicked?.Invoke();
        _overlay?.Close();
        _platform.Open(_served.Promotion);
    }

    /// <summary>Called by the overlay once it has given the screen, the time and the sound back.</summary>
    internal void Closed()
    {
        _overlay = null;
        if (ReferenceEquals(_platform.ShowingInterstitial, this))
        {
            _platform.ShowingInterstitial = null;
        }

        OnAdFullScreenContentClosed?.Invoke();
    }

    private AdError? WhyNot()
    {
        if (_destroyed)
        {
            return new AdError(AdError.Destroyed, "The interstitial was destroyed.");
        }

        if (_shown)
        {
            return new AdError(AdError.AlreadyUsed, "The interstitial has already been shown; load another one.");
        }

        if (_platform.ShowingInterstitial is not null)
        {
            return new AdError(AdError.NotNow, "Another interstitial is on the screen.");
        }

        return _platform.QuietNow() ? new AdError(AdError.NotNow, "A drive or a race is on; full-screen adverts wait until it ends.") : null;
    }
}
