using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A flat picture in the object's x-y plane: a texture (or a plain colour when there is none)
/// tinted by <see cref="Color"/>, <see cref="Size"/> world units large before the object's scale,
/// placed so that <see cref="Pivot"/> (0..1 from the bottom-left) sits on the object's position.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public Vec2 Size { get; set; } = Vec2.One;

    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The part of the texture shown, 0..1 with v = 0 at the bottom.</summary>
    public Rect Uv { get; set; } = Rect.Unit;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Higher orders draw later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The four corners in world space, counter-clockwise from the bottom-left, with their texture coordinates.</summary>
    public SpriteQuad GetWorldQuad()
    {
        var left = -Pivot.X * Size.X;
        var bottom = -Pivot.Y * Size.Y;
        var right = left + Size.X;
        var top = bottom + Size.Y;
        var (u0, u1) = FlipX ? (Uv.XMax, Uv.X) : (Uv.X, Uv.XMax);
        var (v0, v1) = FlipY ? (Uv.YMax, Uv.Y) : (Uv.Y, Uv.YMax);
        return new SpriteQuad(
            Transform.TransformPoint(new Vec3(left, bottom)),
            Transform.TransformPoint(new Vec3(right, bottom)),
            Transform.TransformPoint(new Vec3(right, top)),
            Transform.TransformPoint(new Vec3(left, top)),
            new Vec2(u0, v0),
            new Vec2(u1, v1));
    }
}
