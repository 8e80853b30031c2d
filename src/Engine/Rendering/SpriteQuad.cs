using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>A textured quad in world space: corners counter-clockwise from the bottom-left, and the UVs of the bottom-left and top-right corners.</summary>
public readonly record struct SpriteQuad(Vec3 BottomLeft, Vec3 BottomRight, Vec3 TopRight, Vec3 TopLeft, Vec2 UvMin, Vec2 UvMax);
