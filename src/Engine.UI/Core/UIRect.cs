/*
 * Stores a corner and a size and derives the edges from them, with y growing upward. Values are
 * immutable, so the operations return new rectangles. UISystem uses the overlap and intersection
 * tests to skip and clip elements while painting.
 */
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>A rectangle in canvas units: (X, Y) is the bottom-left corner, y up.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vec2 Min => new(X, Y);

    public Vec2 Max => new(XMax, YMax);

    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public Vec2 Size => new(Width, Height);

    public bool IsEmpty => Width <= 0f || Height <= 0f;

    public static UIRect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vec2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap, though Contains
    /// accepts points on that edge.
    /// </summary>
    public bool Overlaps(UIRect other) => other.X < XMax && other.XMax > X && other.Y < YMax && other.YMax > Y;

    public UIRect Intersect(UIRect other)
    {
        // Disjoint spans collapse to size 0 instead of going negative: 0..10 with 20..30 gives X =
        // 20, Width = 0.
        var minX = MathF.Max(X, other.X);
        var minY = MathF.Max(Y, other.Y);
        var maxX = MathF.Min(XMax, other.XMax);
        var maxY = MathF.Min(YMax, other.YMax);
        return new UIRect(minX, minY, MathF.Max(0f, maxX - minX), MathF.Max(0f, maxY - minY));
    }

    public UIRect Inset(float left, float right, float top, float bottom) =>
        new(X + left, Y + bottom, MathF.Max(0f, Width - left - right), MathF.Max(0f, Height - top - bottom));

    public UIRect Offset(Vec2 by) => this with { X = X + by.X, Y = Y + by.Y };
}
