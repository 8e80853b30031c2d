using Engine.Core;

namespace FlipHaul.Adverts.Sdk;

/// <summary>
/// A banner strip anchored at the top or bottom of the screen. Once loaded it shows until hidden or
/// destroyed, steps aside whenever it would cover a button of the game, and a click leads to the
/// promotion's place.
/// </summary>
public sealed class BannerView
{
    private readonly AdvertPlatform _platform;
    private BannerOverlay? _overlay;
    private bool _hidden;
    private bool _destroyed;

    public BannerView(GameEngine engine, string unitId, AdSize size, AdPosition position)
    {
        _platform = AdvertPlatform.Of(engine);
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public Promotion? Promotion { get; private set; }

    public bool IsDestroyed => _destroyed;

    /// <summary>True while the banner is on screen (loaded, not hidden, not stepping aside).</summary>
    public bool IsShowing => _overlay is { IsVisible: true };

    /// <summary>The banner's overlay once loaded.</summary>
    public BannerOverlay? Overlay => _overlay;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var served = _platform.Serve(UnitId, AdvertFormat.Banner, out var error);
        _platform.RunOnMainThread(() => Loaded(served, error));
    }

    public void Show()
    {
        _hidden = false;
        _overlay?.SetWanted(true);
    }

    public void Hide()
    {
        _hidden = true;
        _overlay?.SetWanted(false);
    }

    public void Destroy()
    {
        _destroyed = true;
        if (_overlay is not null && _overlay)
        {
            _platform.Engine.Destroy(_overlay.GameObject);
        }

        _overlay = null;
    }

    internal void Clicked()
    {
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        if (Promotion is { } promotion)
        {
            _platform.Open(promotion);
        }

        OnAdFullScreenContentClosed?.Invoke();
    }

    private void Loaded(ServedPromotion? served, AdError? error)
    {
        if (_destroyed)
        {
            return;
        }

        if (served is null)
        {
            OnBannerAdLoadFailed?.Invoke(error!);
            return;
        }

        if (_overlay is not null && _overlay)
        {
            _platform.Engine.Destroy(_overlay.GameObject);
        }

        Promotion = served.Promotion;
        _overlay = BannerOverlay.Create(_platform.Engine, this, served);
        _overlay.SetWanted(!_hidden);
        OnBannerAdLoaded?.Invoke();
    }
}
