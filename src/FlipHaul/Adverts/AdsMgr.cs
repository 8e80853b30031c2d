/*
 * Runs the game's adverts from consent to removal. Awake settles which copy is the manager; Start
 * subscribes to consent changes and asks for consent, which leads through OnConsentInfoUpdated and
 * OnConsentFormDone to initialisation and then the three load requests. OnConsentChanged enters
 * the same path or undoes it, with _requested recording which state holds. Loaded adverts arrive
 * later, in callbacks that fill the public fields. The native advert and its panel arrive
 * independently, so ShowNative runs after either and shows the panel only when both are there.
 */
using Engine.Core;
using Engine.UI;
using FlipHaul.Adverts.Sdk;
using FlipHaul.Services.Consent;

namespace FlipHaul.Adverts;

/// <summary>
/// The advert manager of the run, on the object "AdsManagers" kept across scene loads; a later copy
/// removes itself. At its first frame it asks for the player's consent and, only when adverts may be
/// requested, initialises the advert layer and loads one interstitial, one native advert and one
/// banner. A change of the answer in the settings takes the adverts away or brings them in.
/// </summary>
public sealed class AdsMgr : Component
{
    public const string ObjectName = "AdsManagers";
    public const int BannerWidth = 300;

    public InterstitialAd? interstitial;
    public BannerView? bannerView;
    public NativeAd? nativeAd;
    public Image? AdIconTexture;
    public Label? AdHeadline;
    public Label? AdDescription;
    public GameObject? AdLoaded;

    private bool _duplicate;
    private bool _started;
    /// <summary>
    /// True from the moment initialisation is asked for until consent is withdrawn; it does not
    /// mean that an advert has loaded.
    /// </summary>
    private bool _requested;
    private ConsentInformation? _consent;

    /// <summary>Raised when an interstitial has been closed.</summary>
    public event Action? OnIntAdClosedEvent;

    /// <summary>False for a copy that is removing itself.</summary>
    public bool IsTheManager => !_duplicate && !IsDestroyed;

    /// <summary>The run's advert manager, or null; copies that are removing themselves are passed over.</summary>
    public static AdsMgr? Find(GameEngine engine) => engine.FindAll<AdsMgr>(includeInactive: true).FirstOrDefault(m => m.IsTheManager);

    protected override void Awake()
    {
        // Only a copy that still counts as the manager matters, so one already removing itself
        // does not make this one go too; inactive objects are searched as well.
        if (Engine.FindAll<AdsMgr>(includeInactive: true).Any(m => !ReferenceEquals(m, this) && m.IsTheManager))
        {
            _duplicate = true;
            // AdsController finds the manager by object name, so the copy gives the name up before
            // it is destroyed.
            GameObject.Name = ObjectName + " (copy)";
            Log.Info("An advert manager already runs; the new copy removes itself.");
            Engine.Destroy(GameObject);
            return;
        }

        Engine.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (_duplicate || _started)
        {
            return;
        }

        _started = true;
        _consent = ConsentInformation.Of(Engine);
        // Subscribed before Update, so a change raised while it runs is not missed.
        _consent.Changed += OnConsentChanged;
        _consent.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError? consentError)
    {
        // An error ends the path here with _requested still false, so a later change that allows
        // adverts can still start them.
        if (consentError is not null)
        {
            Log.Error(consentError.Message);
            return;
        }

        ConsentForm.LoadAndShowConsentFormIfRequired(Engine, OnConsentFormDone);
    }

    public void ResetConsent() => ConsentInformation.Of(Engine).Reset();

    public void HandleInitCompleteAction(InitializationStatus initstatus)
    {
        Log.Info("Adverts initialised: " + initstatus);
        // The loads are handed to the main thread instead of being made on whichever thread
        // reports the initialisation.
        Platform.RunOnMainThread(() =>
        {
            RequestInterstitial();
            RequestNativeAd();
            RequestBanner();
        });
    }

    public void RequestInterstitial()
    {
        // The old advert goes before the new one is asked for; the field changes only when a load
        // succeeds.
        interstitial?.Destroy();
        InterstitialAd.Load(Engine, AdUnitIds.Interstitial, CreateAdRequest(), (ad, error) =>
        {
            if (error is not null)
            {
                Log.Error("Interstitial ad failed to load an ad with error : " + error);
                return;
            }

            if (ad is null)
            {
                Log.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
                return;
            }

            Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitial = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void RequestNativeAd()
    {
        var loader = new AdLoader.Builder(Engine, AdUnitIds.Native).ForNativeAd().Build();
        loader.OnNativeAdLoaded += HandleNativeAdLoaded;
        loader.OnAdFailedToLoad += HandleAdFailedToLoad;
        loader.LoadAd(CreateAdRequest());
    }

    public void RequestBanner()
    {
        bannerView?.Destroy();
        var size = AdSize.LandscapeAnchoredAdaptive(BannerWidth);
        bannerView = new BannerView(Engine, AdUnitIds.Banner, size, AdPosition.Bottom);
        bannerView.OnBannerAdLoaded += static () => { };
        bannerView.OnBannerAdLoadFailed += static _ => { };
        bannerView.OnAdClicked += static () => { };
        bannerView.OnAdFullScreenContentOpened += static () => { };
        bannerView.OnAdFullScreenContentClosed += static () => { };
        bannerView.LoadAd(CreateAdRequest());
    }

    public static AdRequest CreateAdRequest() => new();

    public void ShowInterstitialAds()
    {
        if (interstitial is not null && interstitial.CanShowAd())
        {
            interstitial.Show();
        }
    }

    public void AdsInterShow()
    {
        if (interstitial is not null && interstitial.CanShowAd())
        {
            ShowInterstitialAds();
        }
    }

    /// <summary>
    /// Handlers belong to one advert object, so a newly loaded interstitial needs this call, or its
    /// closing would not reach OnIntAdClosedEvent.
    /// </summary>
    public void RegisterEventHandlers(InterstitialAd ad)
    {
        ad.OnAdImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            OnIntAdClosedEvent?.Invoke();
        };
        ad.OnAdFullScreenContentFailed += error => Log.Error("Interstitial ad failed to open full screen content with error : " + error);
    }

    public void HandleNativeAdLoaded(object? sender, NativeAdEventArgs args)
    {
        Log.Info("Native ad loaded.");
        nativeAd = args.NativeAd;
        // Without a panel yet this only keeps the advert; AttachNativePanel calls ShowNative again
        // once a scene has bound one.
        ShowNative();
    }

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Warning("Native ad failed to load: " + args.LoadAdError.GetMessage());
        SetPanel(false);
    }

    public void Hidebanner() => bannerView?.Hide();

    public void Showbanner() => bannerView?.Show();

    /// <summary>
    /// Leaves bannerView set; OnConsentChanged clears the field itself.
    /// </summary>
    public void Destroybanner() => bannerView?.Destroy();

    public void DestroyNative()
    {
        if (nativeAd is null)
        {
            return;
        }

        // The field keeps the destroyed advert, so ShowNative has to test IsDestroyed as well as
        // null.
        nativeAd.Destroy();
        SetPanel(false);
    }

    /// <summary>Binds the native panel of the scene now loaded; it shows only while a native advert is held.</summary>
    public void AttachNativePanel(Image icon, Label headline, Label description, GameObject panel)
    {
        AdIconTexture = icon;
        AdHeadline = headline;
        AdDescription = description;
        AdLoaded = panel;
        ShowNative();
    }

    protected override void OnDestroy()
    {
        // A copy left Start before subscribing or asking for consent, so it has nothing to give
        // back.
        if (_duplicate)
        {
            return;
        }

        _consent?.Changed -= OnConsentChanged;
        bannerView?.Destroy();
        interstitial?.Destroy();
        nativeAd?.Destroy();
    }

    private AdvertPlatform Platform => AdvertPlatform.Of(Engine);

    private void OnConsentFormDone(FormError? formError)
    {
        if (formError is not null)
        {
            Log.Error(formError.Message);
            return;
        }

        // Both the form's callback and OnConsentChanged arrive here, in either order; _requested
        // lets only the first start the adverts.
        if (!ConsentInformation.Of(Engine).CanRequestAds() || _requested)
        {
            return;
        }

        // Set before initialising, so a consent change during it does not start a second round.
        _requested = true;
        Platform.Initialize(_ => Platform.Initialize(HandleInitCompleteAction));
    }

    /// <summary>A "no" from the settings removes every advert at once; a later "yes" loads them once.</summary>
    private void OnConsentChanged()
    {
        if (!ConsentInformation.Of(Engine).CanRequestAds())
        {
            if (_requested)
            {
                Log.Info("Adverts are off now; the loaded ones are removed.");
            }

            interstitial?.Destroy();
            interstitial = null;
            Destroybanner();
            bannerView = null;
            // Has to run before nativeAd is cleared: with null it returns early and the panel
            // would stay on screen.
            DestroyNative();
            nativeAd = null;
            // Lets a later yes pass the check in OnConsentFormDone and load again.
            _requested = false;
        }
        else if (!_requested && _started)
        {
            // Null stands for a form that ended without error, so the new answer is acted on
            // without showing one.
            OnConsentFormDone(null);
        }
    }

    private void ShowNative()
    {
        if (nativeAd is null || nativeAd.IsDestroyed || !IsPresent(AdLoaded))
        {
            SetPanel(false);
            return;
        }

        if (IsPresent(AdIconTexture))
        {
            AdIconTexture!.Texture = nativeAd.GetIconTexture();
        }

        if (IsPresent(AdHeadline))
        {
            AdHeadline!.Text = nativeAd.GetHeadlineText();
        }

        if (IsPresent(AdDescription))
        {
            AdDescription!.Text = nativeAd.GetBodyText();
        }

        // An icon that was never bound passes null here; a refused registration is only logged,
        // and the panel is shown all the same.
        if (!nativeAd.RegisterIconImageGameObject(AdIconTexture?.GameObject))
        {
            Log.Warning("error registering icon");
        }

        if (!nativeAd.RegisterHeadlineTextGameObject(AdHeadline?.GameObject))
        {
            Log.Warning("error registering headline");
        }

        if (!nativeAd.RegisterBodyTextGameObject(AdDescription?.GameObject))
        {
            Log.Warning("error registering description");
        }

        SetPanel(true);
    }

    private void SetPanel(bool shown)
    {
        if (IsPresent(AdLoaded))
        {
            AdLoaded!.SetActive(shown);
        }
    }

    /// <summary>
    /// The manager outlives scenes while the panel it is given belongs to one, so a held reference
    /// can outlast its object; the second test asks EngineObject's own conversion to bool, which a
    /// null check alone would skip.
    /// </summary>
    private static bool IsPresent(EngineObject? obj) => obj is not null && obj;
}
