/*
 * Checks the screen drawing list, the overlay that the render system keeps, and the screen object
 * that reports size and full-screen changes. The list tests make drawing calls and then read
 * Commands, where an entry carries its kind, its size and the clip in force when it was added.
 * Clips nest as a stack, so the order of pushes, draws and pops decides what is recorded. The
 * screen tests count events to tell a real change from a repeated value.
 */
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ScreenDrawListTests
{
    [Fact]
    public void Commands_keep_their_order_and_the_clip_in_force()
    {
        var list = new ScreenDrawList();
        list.FillRect(new Rect(0, 0, 10, 10), Color.Red);
        list.PushClip(new Rect(0, 0, 100, 100));
        // The new clip is cut to the one around it: 50..150 within 0..100 leaves 50..100, hence
        // the expected Rect(50, 50, 50, 50).
        list.PushClip(new Rect(50, 50, 100, 100));
        list.DrawText("hi", new Vec2(60, 60), 12f, Color.White);
        list.PopClip();
        list.DrawLine(Vec2.Zero, new Vec2(5, 5), 2f, Color.Black);
        list.PopClip();
        list.FillRoundedRect(new Rect(0, 0, 20, 10), 3f, Color.Blue);

        Assert.Equal(
            [ScreenCommandKind.FillRect, ScreenCommandKind.Text, ScreenCommandKind.Line, ScreenCommandKind.FillRoundedRect],
            list.Commands.Select(c => c.Kind));
        Assert.Equal(
            [null, new Rect(50, 50, 50, 50), new Rect(0, 0, 100, 100), null],
            list.Commands.Select(c => c.Clip));
    }

    [Fact]
    public void Nothing_is_drawn_inside_a_clip_that_does_not_overlap_its_parent()
    {
        var list = new ScreenDrawList();
        list.PushClip(new Rect(0, 0, 10, 10));
        list.PushClip(new Rect(20, 20, 10, 10));

        // The rectangle lies wholly within the inner clip, so it can be dropped only because that
        // clip shares no area with 0..10.
        list.FillRect(new Rect(20, 20, 5, 5), Color.Red);

        Assert.Empty(list.Commands);
    }

    [Fact]
    public void Popping_more_clips_than_pushed_is_an_error()
    {
        var list = new ScreenDrawList();

        Assert.Throws<InvalidOperationException>(list.PopClip);
    }

    /// <summary>
    /// The rectangle is 40 by 10, so the limit is 10 / 2 = 5: a radius of 50 becomes 5, 4 passes
    /// unchanged and -2 rises to 0. A radius of 0 is recorded as a plain FillRect.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f, ScreenCommandKind.FillRoundedRect)]
    [InlineData(50f, 5f, ScreenCommandKind.FillRoundedRect)]
    [InlineData(0f, 0f, ScreenCommandKind.FillRect)]
    [InlineData(-2f, 0f, ScreenCommandKind.FillRect)]
    public void A_corner_radius_is_held_to_half_the_shorter_side(float radius, float expected, ScreenCommandKind kind)
    {
        var list = new ScreenDrawList();

        list.FillRoundedRect(new Rect(0, 0, 40, 10), radius, Color.White);

        Assert.Equal(kind, list.Commands[0].Kind);
        Assert.Equal(expected, list.Commands[0].Size);
    }

    [Fact]
    public void The_overlay_is_emptied_at_the_start_of_each_frame()
    {
        var host = new HeadlessHost();
        var overlay = RenderSystem.Of(host.Engine).Overlay;
        overlay.FillRect(new Rect(0, 0, 1, 1), Color.White);
        // Left without a PopClip, so the step has to reset the clip stack as well as the commands.
        overlay.PushClip(new Rect(0, 0, 1, 1));

        host.Step();

        Assert.Empty(overlay.Commands);
        Assert.Equal(0, overlay.ClipDepth);
    }

    [Fact]
    public void Screen_reports_size_changes_once_and_never_below_one_pixel()
    {
        var screen = new Screen();
        var sizes = new List<(int, int)>();
        screen.Resized += (w, h) => sizes.Add((w, h));

        screen.SetSize(800, 600);
        screen.SetSize(800, 600);
        // Both sides are raised to 1, which makes the height used by FlipY below 1: y = 1 flips to
        // 1 - 1 = 0.
        screen.SetSize(0, -5);

        Assert.Equal([(800, 600), (1, 1)], sizes);
        Assert.Equal(new Vec2(10f, 0f), screen.FlipY(new Vec2(10f, 1f)));
    }

    [Fact]
    public void A_backend_reports_full_screen_without_asking_for_a_switch_and_a_game_asks_once_per_change()
    {
        var screen = new Screen();
        var asked = 0;
        screen.FullScreenChanged += () => asked++;

        ((IBackendScreen)screen).ReportFullScreen(true);
        // The backend has already reported full screen, so this sets the value it has and raises
        // nothing; the next line is the one counted change.
        screen.FullScreen = true;
        screen.FullScreen = false;

        Assert.Equal(1, asked);
        Assert.False(screen.FullScreen);
    }
}
