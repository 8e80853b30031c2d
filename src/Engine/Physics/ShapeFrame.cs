using System.Numerics;
using Engine.Mathematics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Engine.Core.Transform;

namespace Engine.Physics;

/// <summary>
/// Maps a collider's local points (with its object's full placement, scale included) into the
/// frame of the body that carries the collider (position and rotation only).
/// </summary>
internal readonly struct ShapeFrame
{
    private readonly Matrix4x4 _toWorld;
    private readonly Vec2 _bodyPosition;
    private readonly float _cos;
    private readonly float _sin;

    public ShapeFrame(Transform collider, Vec2 bodyPosition, float bodyAngleDegrees)
    {
        _toWorld = collider.LocalToWorld;
        _bodyPosition = bodyPosition;
        (_sin, _cos) = MathF.SinCos(bodyAngleDegrees * MathUtil.Deg2Rad);
    }

    /// <summary>The larger of the collider's two world scale factors in the plane.</summary>
    public float PlanarScale
    {
        get
        {
            var sx = new Vector2(_toWorld.M11, _toWorld.M12).Length();
            var sy = new Vector2(_toWorld.M21, _toWorld.M22).Length();
            return MathF.Max(sx, sy);
        }
    }

    public Vec2 ToWorld(Vec2 local)
    {
        var w = Vector3.Transform(new Vector3(local.X, local.Y, 0f), _toWorld);
        return new Vec2(w.X, w.Y);
    }

    public AetherVector2 ToBody(Vec2 local) => WorldToBody(ToWorld(local));

    public AetherVector2 WorldToBody(Vec2 world)
    {
        var dx = world.X - _bodyPosition.X;
        var dy = world.Y - _bodyPosition.Y;
        return new AetherVector2(dx * _cos + dy * _sin, -dx * _sin + dy * _cos);
    }
}
