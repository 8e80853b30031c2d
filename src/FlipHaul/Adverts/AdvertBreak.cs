
namespace FlipHaul.Adverts;

/// <summary>
/// A stage press that may bring an interstitial: the press is counted, and when an interstitial
/// opens the drive starts only once it has closed, so no advert ever covers a drive. A click on the
/// advert goes to its place instead of the drive.
/// </summary>
public static class AdvertBreak
{
    public static void BeforeDrive(AdsStage counter, Action drive)
    {
        counter.Stageclickcount();
        var manager = counter.ADS;
        if (manager is null || !manager || manager.interstitial is not { IsShowing: true } ad)
        {
            drive();
            return;
        }

        var clicked = false;
        void Clicked() => clicked = true;
        void Closed()
        {
            ad.OnAdClicked -= Clicked;
            manager.OnIntAdClosedEvent -= Closed;
            if (!clicked)
            {
                drive();
            }
        }

        ad.OnAdClicked += Clicked;
        manager.OnIntAdClosedEvent += Closed;
    }
}
