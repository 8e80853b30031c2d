using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>The game's icon: a red truck on a green hill under a blue sky, in a rounded square, at any size.</summary>
public static class GameIcon
{
    public static readonly int[] Sizes = [256, 64, 48, 32, 16];

    private static readonly Color Sky = new(0.3f, 0.62f, 0.95f);
    private static readonly Color Hill = new(0.3f, 0.68f, 0.25f);
    private static readonly Color Body = new(0.88f, 0.2f, 0.16f);
    private static readonly Color Window = new(0.75f, 0.9f, 1f);
    private static readonly Color Tyre = new(0.1f, 0.1f, 0.12f);
    private static readonly Color Hub = new(0.95f, 0.78f, 0.2f);

    /// <summary>The icon at <paramref name="size"/> pixels square (y up, as every texture).</summary>
    public static Texture Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var s = size / 256f;
        var canvas = new PixelCanvas(size, size);
        canvas.Fill(new Color(0f, 0f, 0f, 0f));
        canvas.FillRoundedRect(0f, 0f, size, size, 48f * s, Sky);
        canvas.FillPolygon([new Vec2(8f * s, 8f * s), new Vec2(8f * s, 70f * s), new Vec2(128f * s, 96f * s), new Vec2(248f * s, 70f * s), new Vec2(248f * s, 8f * s)], Hill);
        // The truck, tipped nose up as in a jump.
        canvas.FillPolygon([new Vec2(40f * s, 110f * s), new Vec2(200f * s, 140f * s), new Vec2(192f * s, 184f * s), new Vec2(32f * s, 154f * s)], Body);
        canvas.FillPolygon([new Vec2(118f * s, 170f * s), new Vec2(184f * s, 182f * s), new Vec2(176f * s, 222f * s), new Vec2(124f * s, 212f * s)], Body);
        canvas.FillPolygon([new Vec2(132f * s, 180f * s), new Vec2(172f * s, 188f * s), new Vec2(167f * s, 212f * s), new Vec2(135f * s, 206f * s)], Window);
        foreach (var (x, y) in new[] { (70f, 112f), (170f, 130f) })
        {
            canvas.FillCircle(x * s, y * s, 30f * s, Tyre);
            canvas.FillCircle(x * s, y * s, 12f * s, Hub);
        }

        // Everything stays inside the rounded square: the hill's corners too.
        var radius = 48f * s;
        var square = canvas;
        canvas.Shade((x, y) => Inside(x + 0.5f, y + 0.5f, size, radius) ? square[x, y] : new Color(0f, 0f, 0f, 0f));
        return canvas.ToTexture("GameIcon" + size);
    }

    private static bool Inside(float x, float y, float size, float radius)
    {
        var dx = MathF.Max(MathF.Max(radius - x, x - (size - radius)), 0f);
        var dy = MathF.Max(MathF.Max(radius - y, y - (size - radius)), 0f);
        return (dx * dx) + (dy * dy) <= radius * radius;
    }
}
