using Engine.Core;
using Engine.Logging;
using Engine.UI;
using FlipHaul.Adverts;
using FlipHaul.Adverts.Sdk;
using FlipHaul.Services.Consent;

namespace FlipHaul.Tests.Adverts;

public sealed class AdvertManagerTests
{
    [Fact]
    public void With_a_yes_the_interstitial_the_native_advert_and_the_banner_are_loaded_in_that_order()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();

        Assert.Equal(3, rig.Platform.RequestCount);
        Assert.NotNull(manager.interstitial);
        Assert.NotNull(manager.nativeAd);
        Assert.True(manager.bannerView!.IsShowing);
        var info = rig.Messages(LogLevel.Information).ToList();
        var interstitial = info.FindIndex(m => m.StartsWith("Interstitial ad loaded with response : promotion '", StringComparison.Ordinal));
        var native = info.IndexOf("Native ad loaded.");
        Assert.InRange(interstitial, 0, native - 1);
        Assert.Empty(rig.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(ConsentChoice.Refused)]
    [InlineData(ConsentChoice.None)]
    public void Without_a_yes_no_advert_is_requested_at_all(ConsentChoice answer)
    {
        using var rig = new AdvertRig(answer: answer);
        var manager = rig.Manager();
        rig.Host.Step(12);
        ConsentForm.Open(rig.Engine)?.PutOff();
        rig.Host.Step(12);

        Assert.Equal(0, rig.Platform.RequestCount);
        Assert.False(rig.Platform.IsInitialized);
        Assert.Null(manager.interstitial);
        Assert.Null(manager.nativeAd);
        Assert.Null(manager.bannerView);
    }

    [Fact]
    public void The_first_start_asks_with_the_form_and_a_no_there_requests_nothing_while_a_later_yes_loads_everything()
    {
        using var rig = new AdvertRig(answer: ConsentChoice.None);
        var manager = rig.Manager();
        rig.Host.Step(6);
        var form = ConsentForm.Open(rig.Engine)!;
        Assert.True(form.IsShowing);
        Assert.Equal(form.AcceptButton!.RectTransform.SizeDelta, form.RefuseButton!.RectTransform.SizeDelta);

        rig.Click(form.RefuseButton);
        rig.Host.Step(12);
        Assert.Equal((int)ConsentChoice.Refused, rig.Store.GetInt(ConsentInformation.ChoiceKey));
        Assert.Equal(0, rig.Platform.RequestCount);

        // "Change" in the settings asks again; a yes now brings the adverts in.
        var row = ConsentSettingsRow.Build(UIFactory.CreateCanvas(rig.Engine, "Settings"));
        rig.Host.Step(2);
        row.Change();
        rig.Host.Step(4);
        rig.Click(ConsentForm.Open(rig.Engine)!.AcceptButton!);
        rig.Host.Step(12);
        Assert.Equal(3, rig.Platform.RequestCount);
        Assert.True(manager.bannerView!.IsShowing);

        // And a no from the settings takes them away at once.
        row.Change();
        rig.Host.Step(4);
        rig.Click(ConsentForm.Open(rig.Engine)!.RefuseButton!);
        Assert.Null(manager.bannerView);
        Assert.Null(manager.interstitial);
        Assert.Null(manager.nativeAd);
        Assert.Empty(rig.Engine.FindAll<FlipHaul.Adverts.Sdk.BannerOverlay>());
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_adverts()
    {
        using var rig = new AdvertRig();
        var first = rig.LoadedManager();
        var banner = first.bannerView;

        var second = rig.Manager();
        rig.Host.Step(12);

        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, AdsMgr.Find(rig.Engine));
        Assert.Same(banner, first.bannerView);
        Assert.True(banner!.IsShowing);
        Assert.Equal(3, rig.Platform.RequestCount);
        Assert.Same(first, rig.Engine.Find(AdsMgr.ObjectName)!.GetComponent<AdsMgr>());
    }

    [Fact]
    public void The_fifth_stage_press_attempts_an_interstitial_and_the_count_starts_again()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();
        var stage = new GameObject("StageMenu", rig.Engine).AddComponent<AdsStage>();
        rig.Host.Step();
        var shown = 0;
        manager.interstitial!.OnAdFullScreenContentOpened += () => shown++;

        for (var press = 1; press <= 4; press++)
        {
            stage.Stageclickcount();
        }

        Assert.Equal(0, shown);
        Assert.Equal(4, AdsStage.StageClicksOf(rig.Engine));
        stage.Stageclickcount();
        Assert.Equal(1, shown);
        Assert.Equal(0, AdsStage.StageClicksOf(rig.Engine));

        // The tenth press attempts again: this interstitial was used, so nothing opens, and the count still resets.
        manager.interstitial.Overlay!.Close();
        for (var press = 6; press <= 10; press++)
        {
            stage.Stageclickcount();
        }

        Assert.Equal(1, shown);
        Assert.Equal(0, AdsStage.StageClicksOf(rig.Engine));
    }

    [Fact]
    public void Without_a_manager_the_fifth_press_shows_nothing_and_still_resets_the_count()
    {
        using var rig = new AdvertRig();
        var stage = new GameObject("StageMenu", rig.Engine).AddComponent<AdsStage>();
        rig.Host.Step();
        for (var press = 0; press < 5; press++)
        {
            stage.Stageclickcount();
        }

        Assert.Null(stage.ADS);
        Assert.Equal(0, AdsStage.StageClicksOf(rig.Engine));
        new GameObject("Scene ads", rig.Engine).AddComponent<AdsController>().AdsInterShow();
        Assert.Empty(rig.Messages(LogLevel.Error));
    }

    [Fact]
    public void Two_games_in_one_process_count_their_stage_presses_apart()
    {
        using var one = new AdvertRig();
        using var two = new AdvertRig();
        var a = new GameObject("StageMenu", one.Engine).AddComponent<AdsStage>();
        var b = new GameObject("StageMenu", two.Engine).AddComponent<AdsStage>();

        a.Stageclickcount();
        a.Stageclickcount();
        b.Stageclickcount();

        Assert.Equal(2, AdsStage.StageClicksOf(one.Engine));
        Assert.Equal(1, AdsStage.StageClicksOf(two.Engine));
    }

    [Fact]
    public void Showing_with_no_loaded_interstitial_does_nothing()
    {
        using var rig = new AdvertRig(answer: ConsentChoice.Refused);
        var manager = rig.LoadedManager();

        manager.ShowInterstitialAds();
        manager.AdsInterShow();
        new GameObject("Scene ads", rig.Engine).AddComponent<AdsController>().AdsInterShow();

        Assert.Null(rig.Platform.ShowingInterstitial);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Empty(rig.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_native_advert_that_fails_to_load_leaves_the_native_panel_hidden()
    {
        var noNative = AdvertRig.Catalogue.Replace("\"banner\", \"interstitial\", \"native\"", "\"banner\", \"interstitial\"", StringComparison.Ordinal)
            .Replace("[\"banner\", \"native\"]", "[\"banner\"]", StringComparison.Ordinal);
        using var rig = new AdvertRig(noNative);
        var canvas = UIFactory.CreateCanvas(rig.Engine, "Menu");
        var panel = NativeAdPanel.Build(canvas);
        var manager = rig.LoadedManager();

        Assert.Null(manager.nativeAd);
        Assert.Same(panel.GameObject, manager.AdLoaded);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Contains(rig.Messages(LogLevel.Warning), m => m.StartsWith("Native ad failed to load: No promotion fits the native unit", StringComparison.Ordinal));
    }

    [Fact]
    public void The_native_panel_shows_the_loaded_advert_and_a_click_on_it_goes_to_its_place()
    {
        using var rig = new AdvertRig();
        var canvas = UIFactory.CreateCanvas(rig.Engine, "Menu");
        var panel = NativeAdPanel.Build(canvas);
        var manager = rig.LoadedManager();

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(manager.nativeAd!.GetHeadlineText(), panel.Headline!.Text);
        rig.Click(panel.Icon!);
        Assert.Equal([manager.nativeAd.Promotion.Target], rig.Opened);

        manager.DestroyNative();
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Destroying_the_manager_destroys_its_adverts()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();
        var banner = manager.bannerView!;
        var interstitial = manager.interstitial!;

        rig.Engine.Destroy(manager.GameObject);
        rig.Host.Step(2);

        Assert.True(banner.IsDestroyed);
        Assert.True(interstitial.IsDestroyed);
        Assert.True(manager.nativeAd!.IsDestroyed);
        Assert.Empty(rig.Engine.FindAll<FlipHaul.Adverts.Sdk.BannerOverlay>());
    }
}
