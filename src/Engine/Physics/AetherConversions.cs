using Engine.Mathematics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>Converts vectors and angles where the engine meets the physics library.</summary>
internal static class AetherConversions
{
    public static AetherVector2 ToAether(this Vec2 v) => new(v.X, v.Y);

    public static Vec2 ToVec2(this AetherVector2 v) => new(v.X, v.Y);

    public static float ToRadians(float degrees) => degrees * MathUtil.Deg2Rad;

    public static float ToDegrees(float radians) => radians * MathUtil.Rad2Deg;
}
