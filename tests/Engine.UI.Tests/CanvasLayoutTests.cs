/*
 * Checks the numbers of canvas scaling and element placement. A test builds elements on a UiRig
 * canvas, calls rig.Ui.Refresh to run the layout and reads the resulting Rect, or passes a 400 by
 * 200 parent straight to Compute, which needs no refresh. Layout rectangles are in canvas units
 * with y growing upwards from the bottom left, while screen points are in pixels with y growing
 * downwards from the top. Expected values change between the two, so keep them apart when adding
 * cases.
 */
using Engine.Mathematics;

namespace Engine.UI.Tests;

public class CanvasLayoutTests
{
    /// <summary>
    /// The reference size is 1280 by 720; match 0 follows the width and 1 the height. The last row
    /// fixes how they blend: the ratios are 2 and 0.5, whose plain average would be 1.25, but the
    /// expected 1 is their geometric mean.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 0.5f, 1f)]
    [InlineData(2560f, 1440f, 0.5f, 2f)]
    [InlineData(640f, 360f, 0.5f, 0.5f)]
    [InlineData(2560f, 720f, 0f, 2f)]
    [InlineData(2560f, 720f, 1f, 1f)]
    [InlineData(2560f, 360f, 0.5f, 1f)]
    public void Scale_follows_the_window_blending_width_and_height(float width, float height, float match, float expected)
    {
        var rig = new UiRig(width, height);
        rig.Canvas.MatchWidthOrHeight = match;

        rig.Ui.Refresh();

        Assert.Equal(expected, rig.Canvas.ScaleFactor, 4);
        // The canvas measures the window in units: 2560 pixels at scale 2 are 1280 units.
        Assert.Equal(width / expected, rig.Canvas.Rect.Width, 2);
    }

    [Fact]
    public void Constant_pixel_size_keeps_one_unit_per_pixel()
    {
        var rig = new UiRig(1920f, 1080f);
        // With the default mode this window would give a scale of 1.5 and a canvas 1280 units
        // wide.
        rig.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;

        rig.Ui.Refresh();

        Assert.Equal(1f, rig.Canvas.ScaleFactor);
        Assert.Equal(new UIRect(0f, 0f, 1920f, 1080f), rig.Canvas.Rect);
    }

    [Fact]
    public void A_corner_anchored_element_keeps_its_margin_in_any_window()
    {
        var rig = new UiRig(1920f, 1080f);
        var rect = UIFactory.CreateElement("Pause", rig.Canvas).Place(Vec2.One, new Vec2(-20f, -20f), new Vec2(80f, 80f));

        rig.Ui.Refresh();

        // At scale 1.5 the canvas is 1280 by 720. The right edge sits 20 units in and the element
        // is 80 wide, so its left edge is at 1280 - 20 - 80 = 1180, and likewise 620 for y.
        Assert.Equal(new UIRect(1280f - 100f, 720f - 100f, 80f, 80f), rect.Rect);
        // The centre, 60 units in from the corner, is 90 pixels in at scale 1.5.
        Assert.Equal(new Vec2(1920f - 90f, 90f), rig.Ui.ScreenPointOf(rect, new Vec2(0.5f, 0.5f)));
    }

    /// <summary>
    /// The pivot stays at its default, the centre. In the third row the anchor is the top left
    /// corner (0, 200), the position moves the pivot to (10, 190), and half of 50 by 20 taken off
    /// gives (-15, 180). In the fourth the anchors span the width, so SizeDelta is added to it: 400
    /// - 20 = 380.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 400f, 200f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, 175f, 90f, 50f, 20f)]
    [InlineData(0f, 1f, 0f, 1f, 10f, -10f, 50f, 20f, -15f, 180f, 50f, 20f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 10f, -20f, 30f, 10f, -5f, 380f, 30f)]
    public void Anchors_pivot_and_size_place_the_rectangle_in_its_parent(
        float minX, float minY, float maxX, float maxY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var rig = new UiRig();
        var rect = UIFactory.CreateElement("Child", rig.Canvas);
        rect.AnchorMin = new Vec2(minX, minY);
        rect.AnchorMax = new Vec2(maxX, maxY);
        rect.AnchoredPosition = new Vec2(posX, posY);
        rect.SizeDelta = new Vec2(sizeX, sizeY);

        Assert.Equal(new UIRect(x, y, w, h), rect.Compute(new UIRect(0f, 0f, 400f, 200f)));
    }

    [Fact]
    public void Stretch_with_an_inset_keeps_that_much_free_on_each_side()
    {
        var rig = new UiRig();
        var rect = UIFactory.CreateElement("Inset", rig.Canvas).Stretch(new UIPadding(10f, 20f, 30f, 40f));

        // Shows the padding order left, right, top, bottom: the width is 400 - 10 - 20 = 370, the
        // height 200 - 30 - 40 = 130, and y starts at the bottom inset, 40.
        Assert.Equal(new UIRect(10f, 40f, 370f, 130f), rect.Compute(new UIRect(0f, 0f, 400f, 200f)));
    }

    [Fact]
    public void A_vertical_layout_stacks_children_from_the_top_and_can_fit_its_height()
    {
        var rig = new UiRig();
        var column = UIFactory.CreateElement("Column", rig.Canvas).Place(new Vec2(0f, 1f), Vec2.Zero, new Vec2(300f, 10f));
        var layout = column.GameObject.AddComponent<VerticalLayout>();
        layout.Padding = new UIPadding(5f, 5f, 10f, 10f);
        layout.Spacing = 4f;
        layout.FitHeightToContent = true;
        var first = UIFactory.CreateElement("A", column);
        first.SizeDelta = new Vec2(50f, 40f);
        var second = UIFactory.CreateElement("B", column);
        second.SizeDelta = new Vec2(50f, 60f);
        var hidden = UIFactory.CreateElement("Hidden", column);
        // An inactive child must take neither height nor spacing, or the column would come out
        // taller than the sum below.
        hidden.GameObject.SetActive(false);

        rig.Ui.Refresh();

        Assert.Equal(10f + 40f + 4f + 60f + 10f, column.Rect.Height);
        // Children keep their height, but their width of 50 becomes 300 - 5 - 5 = 290. The first
        // bottom edge is 720 - 10 - 40 = 670, and the second is 670 - 4 - 60 = 606.
        Assert.Equal(new UIRect(5f, 720f - 50f, 290f, 40f), first.Rect);
        Assert.Equal(new UIRect(5f, 720f - 114f, 290f, 60f), second.Rect);
    }

    [Fact]
    public void A_world_anchor_follows_its_target_and_fades_out_behind_the_camera()
    {
        var rig = new UiRig();
        var camera = new FakeCamera();
        rig.Canvas.RenderCamera = camera;
        var label = UIFactory.CreateLabel(rig.Canvas, "Nickname", "Ann");
        var anchor = label.GameObject.AddComponent<WorldAnchor>();
        anchor.WorldPosition = new Vec3(3f, 1f, 0f);
        anchor.Offset = new Vec3(0f, 1f, 0f);

        rig.Ui.Refresh();
        // The offset is added in world space before projecting: (3, 1, 0) becomes (3, 2, 0), which
        // the camera puts 300 pixels right of the centre and 200 above it.
        Assert.Equal(new Vec2(300f + 640f, 360f - 200f), rig.Ui.ScreenCenterOf(label));
        Assert.True(anchor.IsOnScreen);

        camera.Behind = true;
        rig.Ui.Refresh();
        Assert.False(anchor.IsOnScreen);
        // The label must vanish from the painted output too, not just be reported as off screen.
        Assert.DoesNotContain(rig.Paint().Texts, t => t.Text == "Ann");
    }

    /// <summary>100 pixels per world unit, world origin at the window's centre.</summary>
    private sealed class FakeCamera : IWorldToScreen
    {
        public bool Behind { get; set; }

        /// <summary>
        /// Null stands for a point behind the camera. The y term is subtracted because world y
        /// grows upwards and screen y downwards; depth is ignored.
        /// </summary>
        public Vec2? WorldToScreen(Vec3 world) => Behind ? null : new Vec2(640f + world.X * 100f, 360f - world.Y * 100f);
    }
}
