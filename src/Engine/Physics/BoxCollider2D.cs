/*
 * Holds a box's size and angle and, each time the world builds the collider's fixtures, turns them
 * into one four-cornered polygon in the carrying body's frame.
 */
using Engine.Mathematics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Engine.Physics;

/// <summary>A rectangle collider of <see cref="Size"/>, centred on <see cref="Collider2D.Offset"/> and turned by <see cref="Angle"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vec2 _size = Vec2.One;
    private float _angle;

    public Vec2 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X <= 0f || value.Y <= 0f)
            {
                LogError($"size must be positive in x and y, not {value}");
                return;
            }

            _size = value;
            Rebuild();
        }
    }

    /// <summary>Rotation of the box in the object's local space, in degrees counter-clockwise.</summary>
    public float Angle
    {
        get => _angle;
        set
        {
            _angle = float.IsFinite(value) ? value : 0f;
            Rebuild();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        var half = _size / 2f;
        Vec2[] corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        var vertices = new Vertices(4);
        foreach (var corner in corners)
        {
            // Turned about the box's own centre before Offset is added, so Angle does not swing
            // the box around the object's origin.
            vertices.Add(frame.ToBody(corner.Rotated(_angle) + Offset));
        }

        // The area is signed by winding, so its magnitude is tested: mirrored corners give a
        // negative area yet still form a valid box.
        if (MathF.Abs(vertices.GetSignedArea()) < 1e-6f)
        {
            LogWarning("its object's scale flattens it to nothing; it has no shape");
            return;
        }

        // Mirroring reverses the corner order, and the library's polygons need counter-clockwise
        // vertices.
        vertices.ForceCounterClockWise();
        shapes.Add(new PolygonShape(vertices, Density));
    }
}
