/*
 * Checks where the native advert card lands on the main menu and that it leaves the menu usable.
 * Some tests run the whole menu scene through MenuWithAdverts, which returns once a card has been
 * switched on, and compare the laid-out rectangles of the card and the buttons. Another calls
 * NativeAdPlacement.FreeSpot directly with made-up occupied areas, so the choice of spot can be
 * followed in plain numbers.
 */
using Engine.Rendering;
using Engine.UI;
using FlipHaul.Adverts;
using FlipHaul.Scenes;
using FlipHaul.Screens;
using FlipHaul.Services.Consent;
using FlipHaul.Services.Screens;
using FlipHaul.Tests.Scenes;

namespace FlipHaul.Tests.Services;

/// <summary>The main menu's advert card, with adverts on, at the window sizes players use.</summary>
public sealed class NativeAdPlacementTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 800, 600 },
        { 1280, 1024 },
        { 1024, 768 },
        { 640, 480 },
        { 2560, 720 },
        { 720, 720 },
        { 600, 800 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_card_covers_no_control_and_a_click_on_scores_opens_the_scores(int width, int height)
    {
        using var rig = MenuWithAdverts(width, height);
        var card = rig.Engine.FindFirst<NativeAdPanel>(includeInactive: true)!;
        var canvas = card.GameObject.GetComponentInParent<Canvas>()!.Rect;
        var cardRect = card.GetComponent<RectTransform>()!.Rect;
        // A card that is switched off is accepted and its position goes unchecked; the click on
        // the scores button is tested either way.
        if (card.GameObject.ActiveInHierarchy)
        {
            Assert.True(cardRect.X >= canvas.X && cardRect.XMax <= canvas.XMax && cardRect.Y >= canvas.Y && cardRect.YMax <= canvas.YMax, $"card {cardRect} leaves the window {canvas}");
            // Buttons inside the card are left out, because they overlap it by design.
            foreach (var button in rig.Engine.FindAll<Button>().Where(b => b.IsActiveAndEnabled && !b.Transform.IsChildOf(card.Transform)))
            {
                Assert.False(button.RectTransform.Rect.Overlaps(cardRect), $"the card {cardRect} covers '{button.GameObject.Name}' {button.RectTransform.Rect}");
            }
        }

        var scores = rig.Engine.FindAll<Button>().Single(b => b.GameObject.Name == ServicesMenu.ButtonName && b.IsActiveAndEnabled);
        rig.Input.Click(UISystem.Of(rig.Engine).ScreenCenterOf(scores));
        rig.Host.Step(20);
        Assert.True(rig.Engine.FindFirst<ServicesScreens>()!.IsOpen);
        // The scores must open over the menu, without a change of scene.
        Assert.Equal(MenuScene.Name, rig.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The card keeps 16 from the screen edge. On an empty screen its left edge is 1280 - 16 - 350
    /// = 914, and with the right side taken it moves to 16.
    /// </summary>
    public static TheoryData<string, float?, float?> Screens => new()
    {
        // what the screen holds, then the card's left edge and width, or none for no card
        { "nothing", 1280f - 16f - 350f, 350f },
        { "right side taken", 16f, 350f },
        { "a gap of 300 on the right", 1280f - 16f - 300f, 300f },
        { "everything taken", null, null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_card_takes_the_first_free_spot_narrowing_down_and_none_when_the_screen_is_full(string taken, float? x, float? width)
    {
        var screen = new UIRect(0f, 0f, 1280f, 720f);
        // In the gap case the occupied area ends at 948, leaving 332 free; 16 on each side of that
        // makes a card 300 wide starting at 964. In the full case just a strip 20 high stays open
        // at one edge.
        UIRect[] rects = taken switch
        {
            "right side taken" => [new UIRect(700f, 0f, 580f, 720f)],
            "a gap of 300 on the right" => [new UIRect(0f, 0f, 1280f - 300f - 32f, 720f)],
            "everything taken" => [new UIRect(0f, 0f, 1000f, 720f), new UIRect(1000f, 0f, 280f, 700f)],
            _ => [],
        };
        var spot = NativeAdPlacement.FreeSpot(screen, rects);
        Assert.Equal(x, spot?.X);
        Assert.Equal(width, spot?.Width);
    }

    [Fact]
    public void Resizing_the_window_moves_the_card_with_the_menu()
    {
        using var rig = MenuWithAdverts(1280, 720);
        var card = rig.Engine.FindFirst<NativeAdPanel>(includeInactive: true)!.GetComponent<RectTransform>()!;
        var wide = card.Rect;
        RenderSystem.Of(rig.Engine).Screen.SetSize(1024, 768);
        // The layout and the card follow the new size during these frames, so the rectangles are
        // read after them.
        rig.Host.Step(3);
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.NotEqual(wide, card.Rect);
        var scores = rig.Engine.FindAll<Button>().Single(b => b.GameObject.Name == ServicesMenu.ButtonName && b.IsActiveAndEnabled);
        Assert.False(scores.RectTransform.Rect.Overlaps(card.Rect));
    }

    private static StageRig MenuWithAdverts(int width, int height)
    {
        // The answers are stored before the game starts: adverts are accepted, and the first-run
        // message counts as read so that it does not open over the menu.
        var rig = new StageRig(store =>
        {
            store.SetInt(ConsentInformation.ChoiceKey, (int)ConsentChoice.Accepted);
            store.SetInt(UIScreen.MessageReadKey, 1);
        });
        RenderSystem.Of(rig.Engine).Screen.SetSize(width, height);
        GameScenes.LoadFirst(rig.Engine, MenuScene.Name);
        // The lookup runs again on each poll, because the panel may not exist until the scene has
        // been built.
        var card = () => rig.Engine.FindFirst<NativeAdPanel>(includeInactive: true);
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveSceneName == MenuScene.Name && !rig.Engine.Scenes.IsLoading, maxFrames: 600));
        // Loading the advert can take longer than loading the scene, so it gets its own wait of up
        // to 600 frames.
        Assert.True(rig.Host.StepUntil(() => card() is { } c && c.GameObject.ActiveSelf, maxFrames: 600), "no native advert was loaded");
        rig.Host.Step(3);
        return rig;
    }
}
