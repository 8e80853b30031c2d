/*
 * Checks the geometry that sprites and world text hand to the renderer, without drawing anything.
 * Each test puts a component on a game object in a headless host, sets its properties, and asks
 * for the world quad or the laid-out lines. The expected corners and offsets are worked out by
 * hand from size, scale, pivot and alignment.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SpriteAndTextTests
{
    /// <summary>
    /// Compares by distance, since rotation and scaling leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_sprite_quad_is_sized_and_placed_by_its_pivot_scale_and_rotation()
    {
        var host = new HeadlessHost();
        var obj = new GameObject("Sprite", host.Engine);
        obj.Transform.Position = new Vec3(10f, 5f, 2f);
        obj.Transform.LocalScale = new Vec3(2f, 2f, 1f);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Size = new Vec2(2f, 1f);
        sprite.Pivot = new Vec2(0f, 0f);

        // Size (2, 1) times scale (2, 2) gives 4 by 2. With the pivot at the bottom left corner,
        // that corner sits on the position and the top right is (10 + 4, 5 + 2).
        var quad = sprite.GetWorldQuad();
        Near(new Vec3(10f, 5f, 2f), quad.BottomLeft);
        Near(new Vec3(14f, 7f, 2f), quad.TopRight);

        // The quad turns counter-clockwise about its pivot, so the bottom right offset (4, 0)
        // becomes (0, 4) and lands at (10, 9).
        obj.Transform.Angle = 90f;
        Near(new Vec3(10f, 9f, 2f), sprite.GetWorldQuad().BottomRight);
    }

    [Theory]
    [InlineData(false, false, 0f, 0f, 1f, 1f)]
    [InlineData(true, false, 1f, 0f, 0f, 1f)]
    [InlineData(false, true, 0f, 1f, 1f, 0f)]
    [InlineData(true, true, 1f, 1f, 0f, 0f)]
    public void Flips_swap_the_texture_coordinates(bool flipX, bool flipY, float u0, float v0, float u1, float v1)
    {
        var host = new HeadlessHost();
        var sprite = new GameObject("Sprite", host.Engine).AddComponent<SpriteRenderer>();
        sprite.FlipX = flipX;
        sprite.FlipY = flipY;

        var quad = sprite.GetWorldQuad();

        Assert.Equal(new Vec2(u0, v0), quad.UvMin);
        Assert.Equal(new Vec2(u1, v1), quad.UvMax);
    }

    /// <summary>
    /// The approximate measurer gives 5.5 for ten characters and 2.2 for four at size 1. Centring
    /// shifts a line left by half its width and right alignment by the whole width. Two lines of
    /// height 1 centred on zero have their tops at 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, 0f, 0f)]
    [InlineData(TextAlignment.Center, -2.75f, -1.1f)]
    [InlineData(TextAlignment.Right, -5.5f, -2.2f)]
    public void World_text_lines_line_up_by_alignment_and_centre_vertically(TextAlignment alignment, float firstLeft, float secondLeft)
    {
        var host = new HeadlessHost();
        var text = new GameObject("Label", host.Engine).AddComponent<WorldText>();
        text.Text = "ten chars!\nfour";
        text.FontSize = 1f;
        text.Alignment = alignment;

        var lines = text.Layout(new ApproximateTextMeasurer());

        Assert.Equal(["ten chars!", "four"], lines.Select(l => l.Text));
        Assert.Equal(new Vec2(firstLeft, 1f), lines[0].TopLeft);
        Assert.Equal(new Vec2(secondLeft, 0f), lines[1].TopLeft);
    }
}
