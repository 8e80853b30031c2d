/*
 * Checks the UI system's UserScale through a UiRig: the canvas size it leads to, and whether a tap
 * still hits a scaled button.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.UI.Tests;

/// <summary>The player's interface scale: every canvas grows or shrinks, pointers still land, and a large scale never pushes a panel out of the window.</summary>
public sealed class UserScaleTests
{
    [Theory]
    [InlineData(1280f, 720f, 0.8f, 1600f, 900f)]
    [InlineData(1280f, 720f, 1f, 1280f, 720f)]
    [InlineData(2560f, 1440f, 1.1f, 1163.64f, 654.55f)]
    [InlineData(1280f, 720f, 1.5f, 1000f, 562.5f)]
    [InlineData(800f, 600f, 1.8f, 1000f, 750f)]
    public void The_canvas_takes_the_scale_but_keeps_the_least_room_asked_for_or_the_windows_own(float width, float height, float scale, float canvasWidth, float canvasHeight)
    {
        // At 1280×720 a scale of 1.5 alone would leave 853×480, less than the least room, so the
        // expected canvas stops at 1000×562.5, an effective scale of 1.28. At 0.8 it grows to
        // 1600×900.
        var rig = new UiRig(width, height);
        rig.Ui.LeastRoom = new Vec2(1000f, 560f);
        rig.Ui.UserScale = scale;
        rig.Ui.Refresh();

        // Zero decimals: both sides are rounded to whole units before comparing.
        Assert.Equal(canvasWidth, rig.Canvas.Rect.Width, 0);
        Assert.Equal(canvasHeight, rig.Canvas.Rect.Height, 0);
    }

    [Fact]
    public void A_click_lands_on_a_button_drawn_at_a_larger_scale()
    {
        var rig = new UiRig();
        var button = UIFactory.CreateButton(rig.Canvas, "Go", "Go");
        button.RectTransform.Place(Vec2.Zero, new Vec2(100f, 100f), new Vec2(200f, 60f), Vec2.Zero);
        var clicks = 0;
        button.OnClick += () => clicks++;
        rig.Ui.UserScale = 1.25f;
        rig.Ui.Refresh();

        var centre = rig.Ui.ScreenCenterOf(button);
        // The distance between the two lower corners is the drawn width: 200 units become 250
        // pixels.
        Assert.Equal(200f * 1.25f, rig.Ui.ScreenPointOf(button.RectTransform, new Vec2(1f, 0f)).X - rig.Ui.ScreenPointOf(button.RectTransform, Vec2.Zero).X, 1);
        rig.Input.Tap(UIPointer.MouseId, centre);
        rig.Host.Step(2);
        Assert.Equal(1, clicks);
    }
}
