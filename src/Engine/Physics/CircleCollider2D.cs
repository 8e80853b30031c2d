/*
 * Keeps a positive radius and turns it into one circle shape, placed in the carrying body's frame,
 * whenever the world builds the collider's fixtures.
 */
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A circle collider; the radius is scaled by the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // A refused value leaves the old radius and the live shape as they were.
            if (!float.IsFinite(value) || value <= 0f)
            {
                LogError($"radius must be a positive number, not {value}");
                return;
            }

            _radius = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        // One factor serves both axes because a circle shape cannot become an ellipse.
        var radius = _radius * frame.PlanarScale;
        if (radius <= 0f)
        {
            LogWarning("its object's scale is zero; it has no shape");
            return;
        }

        shapes.Add(new CircleShape(radius, Density) { Position = frame.ToBody(Offset) });
    }
}
