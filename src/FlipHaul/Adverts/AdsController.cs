using Engine.Core;

namespace FlipHaul.Adverts;

/// <summary>Lets a scene ask the run's advert manager, found through the object "AdsManagers" at every call, for an interstitial or to drop the banner.</summary>
public sealed class AdsController : Component
{
    public void AdsInterShow() => Manager()?.AdsInterShow();

    public void DestroyBanner()
    {
        if (Manager() is { bannerView: not null } manager)
        {
            manager.Destroybanner();
        }
    }

    private AdsMgr? Manager() => Engine.Find(AdsMgr.ObjectName)?.GetComponent<AdsMgr>() is { IsTheManager: true } manager ? manager : null;
}
