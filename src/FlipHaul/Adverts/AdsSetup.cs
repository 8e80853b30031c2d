using Engine.Core;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Adverts.Sdk;
using FlipHaul.Driving;
using FlipHaul.Services.Consent;
using Net.Objects;

namespace FlipHaul.Adverts;

/// <summary>
/// Puts the advert manager into a scene and tells the advert and consent layers how this game
/// draws pictures, where promotions lead, when full-screen adverts must wait (during a drive or a session)
/// and when the consent form may appear (in the menu, once the first-run message is closed). A
/// newer catalogue is fetched only from the address in the "AdCatalogueAddress" setting, and kept
/// in the data folder's "adverts" folder.
/// </summary>
public static class AdsSetup
{
    public const string FirstRunMessageView = "MessageAlert";

    /// <summary>The settings text with the http address a newer catalogue is fetched from; empty fetches nothing.</summary>
    public const string CatalogueAddressKey = "AdCatalogueAddress";

    public const string CacheFolderName = "adverts";

    public static AdsMgr Place(GameEngine engine)
    {
        Configure(engine);
        return new GameObject(AdsMgr.ObjectName, engine).AddComponent<AdsMgr>();
    }

    public static void Configure(GameEngine engine)
    {
        var platform = AdvertPlatform.Of(engine);
        platform.Pictures = name => PromotionArt.Of(engine).Get(name);
        platform.IsServable = target => PromotionRouter.IsServable(engine, target);
        platform.OpenTarget = target => PromotionRouter.Open(engine, target);
        platform.QuietNow = () => DriveIsOn(engine);
        if (engine.GetSubsystem<SettingsSubsystem>()?.Store is { } store && Path.GetDirectoryName(store.FilePath) is { Length: > 0 } dataFolder)
        {
            platform.CacheFolder = Identity.GameFolders.Of(engine)?.Cache(CacheFolderName) ?? Path.Combine(dataFolder, CacheFolderName);
            platform.RefreshAddress = store.GetString(CatalogueAddressKey);
        }

        ConsentForm.ShowWhen(engine, () => ScreenIsFree(engine));
    }

    /// <summary>
    /// A stage with its truck is loaded, or a networked session has objects (a lobby or a race): no
    /// full-screen advert then. An interstitial stops game time, and network ticks run on game time.
    /// </summary>
    public static bool DriveIsOn(GameEngine engine) =>
        engine.FindFirst<CarControllerSolo>() is not null || engine.FindFirst<NetworkedObject>(includeInactive: true) is not null;

    public static bool ScreenIsFree(GameEngine engine) =>
        engine.Scenes.ActiveSceneIndex == PromotionRouter.MenuBuildIndex && !engine.Scenes.IsLoading
        && !ViewManager.Of(engine).IsVisible(ViewManager.DefaultCategory, FirstRunMessageView);
}
