/*
 * Plays full-screen adverts in a headless game and checks what they hold, when they may open and
 * how they end. A test gets a manager with an advert loaded from its AdvertRig, shows it through
 * the manager or through AdvertBreak, then steps frames and sends keys or clicks. Results are read
 * from the engine's time scale and audio, from the overlay and from the logged messages. The
 * engine moves only when the host is stepped, so input sent with Tap is followed by a step before
 * its effect is checked.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.UI;
using FlipHaul.Adverts;
using FlipHaul.Adverts.Sdk;
using FlipHaul.Driving;

namespace FlipHaul.Tests.Adverts;

/// <summary>How the full-screen advert behaves on a desktop: it holds the game while open, lets go on Escape or Close, and keeps out of drives.</summary>
public sealed class InterstitialTests
{
    [Fact]
    public void An_open_interstitial_holds_time_and_sound_and_escape_gives_them_back()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();
        var closed = 0;
        manager.OnIntAdClosedEvent += () => closed++;

        manager.ShowInterstitialAds();
        var overlay = manager.interstitial!.Overlay!;
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Engine.GetSubsystem<AudioSystem>()!.Paused);
        // The impression is expected only after these frames, while time and sound must already be
        // held when ShowInterstitialAds returns.
        rig.Host.Step(2);
        Assert.Contains("Interstitial ad recorded an impression.", rig.Messages(LogLevel.Information));

        rig.Input.Tap(Key.Escape);
        rig.Host.Step(2);

        Assert.True(overlay.IsDestroyed);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Engine.GetSubsystem<AudioSystem>()!.Paused);
        Assert.Equal(1, closed);
        // The comparison covers order as well as content: opened, impression, closed. Messages
        // about loading are filtered out because LoadedManager has the advert loaded before the
        // part under test begins.
        Assert.Equal(
            ["Interstitial ad full screen content opened.", "Interstitial ad recorded an impression.", "Interstitial ad full screen content closed."],
            rig.Messages(LogLevel.Information).Where(m => m.StartsWith("Interstitial ad ", StringComparison.Ordinal) && !m.Contains("loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_close_button_appears_only_after_the_delay_and_the_game_below_takes_no_clicks_meanwhile()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();
        var below = UIFactory.CreateButton(UIFactory.CreateCanvas(rig.Engine, "Menu"), "Play", "Play");
        var pressed = 0;
        below.OnClick += () => pressed++;

        manager.ShowInterstitialAds();
        var overlay = manager.interstitial!.Overlay!;
        // Stops half a second short of the delay. The one-second step further down then ends half
        // a second past it, so the two checks stand on either side of the moment the button
        // appears.
        rig.Host.StepSeconds(InterstitialOverlay.CloseDelaySeconds - 0.5);
        Assert.False(overlay.CloseShown);
        rig.Click(below);
        rig.Input.Tap(Key.Enter);
        rig.Host.Step(2);
        Assert.Equal(0, pressed);

        rig.Host.StepSeconds(1);
        Assert.True(overlay.CloseShown);
        rig.Click(overlay.CloseButton!);
        Assert.True(overlay.IsDestroyed);
        // The same button that took no click under the advert must work now, which shows that the
        // earlier zero came from the overlay and not from a button that can't be pressed.
        rig.Click(below);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_click_on_the_advert_closes_it_and_goes_to_its_place_and_a_stage_press_waiting_on_it_does_not_drive()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();
        var stage = new GameObject("StageMenu", rig.Engine).AddComponent<AdsStage>();
        rig.Host.Step();
        var drives = 0;
        for (var press = 0; press < AdsStage.PressesPerAdvert; press++)
        {
            // The last press of the loop brings the advert, so its action waits while the earlier
            // ones run at once. The count of 4 below therefore relies on PressesPerAdvert being 5.
            AdvertBreak.BeforeDrive(stage, () => drives++);
        }

        Assert.Equal(4, drives);
        var ad = manager.interstitial!;
        rig.Click(ad.Overlay!.ActionButton!);

        Assert.False(ad.IsShowing);
        Assert.Equal([ad.Promotion.Target], rig.Opened);
        // Still 4: following the advert drops the waiting drive, whereas closing the advert, as in
        // the next test, runs it.
        Assert.Equal(4, drives);
        Assert.Contains("Interstitial ad was clicked.", rig.Messages(LogLevel.Information));
    }

    [Fact]
    public void A_stage_press_that_brought_an_interstitial_drives_once_it_is_closed()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();
        var stage = new GameObject("StageMenu", rig.Engine).AddComponent<AdsStage>();
        rig.Host.Step();
        // Puts the count one press short of an advert, so the single press below brings it without
        // the earlier presses having to be made.
        AdsStage.SetStageClicks(rig.Engine, AdsStage.PressesPerAdvert - 1);
        var drives = 0;

        AdvertBreak.BeforeDrive(stage, () => drives++);
        Assert.Equal(0, drives);
        manager.interstitial!.Overlay!.Close();

        Assert.Equal(1, drives);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_interstitial_opens_while_a_truck_drives_or_a_session_runs(bool session)
    {
        using var rig = new AdvertRig();
        AdsSetup.Configure(rig.Engine);
        rig.Platform.Pictures = _ => Engine.Rendering.Texture.FromPixels("p", 1, 1, [Engine.Mathematics.Color.White]);
        var manager = rig.LoadedManager();
        // The cast gives both branches the common type Component, so either object can be
        // destroyed through truck.GameObject later on.
        var truck = session
            ? (Component)new GameObject("Room player", rig.Engine).AddComponent<Net.Objects.NetworkedObject>()
            : new GameObject("Truck", rig.Engine).AddComponent<CarControllerSolo>();
        rig.Host.Step();

        Assert.False(manager.interstitial!.CanShowAd());
        manager.ShowInterstitialAds();
        // Show is also called on the advert directly, past the manager, so the refusal has to hold
        // in the advert itself.
        manager.interstitial.Show();
        Assert.Null(rig.Platform.ShowingInterstitial);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Contains(rig.Messages(LogLevel.Error), m => m.StartsWith("Interstitial ad failed to open full screen content with error : A drive or a race is on", StringComparison.Ordinal));

        rig.Engine.Destroy(truck.GameObject);
        rig.Host.Step();
        // The refused attempts didn't use the advert up: the same one may be shown as soon as the
        // truck or player is gone.
        Assert.True(manager.interstitial.CanShowAd());
    }

    [Fact]
    public void An_interstitial_is_shown_once()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();
        manager.ShowInterstitialAds();
        manager.interstitial!.Overlay!.Close();

        Assert.False(manager.interstitial.CanShowAd());
        // Once closed, the advert is still the one in the manager's field but is spent. Showing it
        // again logs an error and opens nothing, rather than throwing.
        manager.interstitial.Show();
        Assert.Null(rig.Platform.ShowingInterstitial);
        Assert.Contains(rig.Messages(LogLevel.Error), m => m.EndsWith("has already been shown; load another one.", StringComparison.Ordinal));
    }
}
