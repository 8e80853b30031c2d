/*
 * Asks the platform for a native advert and reports the outcome through events. Builder fixes the
 * engine's platform, the unit and the kind of advert; LoadAd then queues exactly one action per
 * accepted call, which raises either the loaded or the failed event. Handlers are looked up when
 * that action runs, not when LoadAd is called.
 */
using Engine.Core;

namespace FlipHaul.Adverts.Sdk;

/// <summary>Loads native adverts for a unit; made through its <see cref="Builder"/>.</summary>
public sealed class AdLoader
{
    private readonly AdvertPlatform _platform;

    private AdLoader(AdvertPlatform platform, string unitId, bool native)
    {
        _platform = platform;
        UnitId = unitId;
        LoadsNative = native;
    }

    public event EventHandler<NativeAdEventArgs>? OnNativeAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public string UnitId { get; }

    public bool LoadsNative { get; }

    /// <summary>Loads one native advert; the matching event is raised at the next frame update.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!LoadsNative)
        {
            var nothing = new AdError(AdError.UnknownUnit, "The advert loader was built for no kind of advert; call ForNativeAd().");
            _platform.RunOnMainThread(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(nothing)));
            return;
        }

        // The advert is chosen now and only the report waits. A null result relies on Serve having
        // set error, which the failure event passes on.
        var served = _platform.Serve(UnitId, AdvertFormat.Native, out var error);
        _platform.RunOnMainThread(() =>
        {
            if (served is null)
            {
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error!));
            }
            else
            {
                OnNativeAdLoaded?.Invoke(this, new NativeAdEventArgs(new NativeAd(_platform, served)));
            }
        });
    }

    public sealed class Builder(GameEngine engine, string unitId)
    {
        private bool _native;

        /// <summary>
        /// Without this call Build still succeeds, but each LoadAd on the result ends in
        /// OnAdFailedToLoad with UnknownUnit.
        /// </summary>
        public Builder ForNativeAd()
        {
            _native = true;
            return this;
        }

        public AdLoader Build() => new(AdvertPlatform.Of(engine), unitId, _native);
    }
}
