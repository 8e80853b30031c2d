using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Adverts.Sdk;

namespace FlipHaul.Tests.Adverts;

public sealed class BannerTests
{
    [Fact]
    public void The_banner_steps_aside_while_a_button_of_the_game_lies_under_it()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();
        var banner = manager.bannerView!;
        Assert.True(banner.IsShowing);

        var hud = UIFactory.CreateCanvas(rig.Engine, "Stage HUD", sortOrder: 20);
        var button = UIFactory.CreateButton(hud, "BtnGas", "Gas");
        button.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(60f, 20f), new Vec2(132f, 132f));
        rig.Host.Step(2);
        Assert.False(banner.IsShowing);
        Assert.Equal("BtnGas", banner.Overlay!.CoveredButton);

        // A click there reaches the button, not the banner.
        var pressed = 0;
        button.OnClick += () => pressed++;
        rig.Click(button);
        Assert.Equal(1, pressed);
        Assert.Empty(rig.Opened);

        button.RectTransform.Place(new Vec2(1f, 0f), new Vec2(-100f, 100f), new Vec2(132f, 132f));
        rig.Host.Step(2);
        Assert.True(banner.IsShowing);
        rig.Click(banner.Overlay.Strip!.GameObject.GetComponent<Image>()!);
        Assert.Equal([banner.Promotion!.Target], rig.Opened);
    }

    [Fact]
    public void Hide_show_and_destroy_act_on_the_banner_and_do_nothing_without_one()
    {
        using var rig = new AdvertRig();
        var manager = rig.LoadedManager();

        manager.Hidebanner();
        Assert.False(manager.bannerView!.IsShowing);
        manager.Showbanner();
        Assert.True(manager.bannerView.IsShowing);
        manager.Destroybanner();
        rig.Host.Step();
        Assert.Empty(rig.Engine.FindAll<BannerOverlay>());

        using var empty = new AdvertRig(answer: FlipHaul.Services.Consent.ConsentChoice.Refused);
        var none = empty.LoadedManager();
        none.Hidebanner();
        none.Showbanner();
        none.Destroybanner();
        none.DestroyNative();
        Assert.Null(none.bannerView);
    }

    [Theory]
    [InlineData(300, 300, 50)]
    [InlineData(728, 728, 90)]
    [InlineData(40, 120, 50)]
    public void The_landscape_adaptive_size_keeps_the_strip_between_50_and_90_high(int width, int expectedWidth, int expectedHeight)
    {
        Assert.Equal(new AdSize(expectedWidth, expectedHeight), AdSize.LandscapeAnchoredAdaptive(width));
    }
}
