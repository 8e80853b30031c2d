/*
 * Projects the generator's control points and decoration clones through the camera, and uses that
 * one projection for both picking and drawing, so a marker is hit where it is seen. Positions are
 * read afresh from the generator on each call, so edits and camera moves need no refresh here.
 * Control points form one flat list in which indices divisible by 3 are joints and the two between
 * them are handles; the modulo tests below rest on that layout.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Editing;

namespace FlipHaul.Editor;

/// <summary>
/// Where the editor's markers are on the screen: joints as squares, handles as dots joined to
/// their joints, decorations as diamonds at their base. Picking works in pixels from the
/// bottom-left (the mouse's frame); drawing converts to the overlay's top-left frame.
/// </summary>
public sealed class EditorMarkers
{
    private static readonly Color JointColor = new(1f, 0.95f, 0.3f);
    private static readonly Color HandleColor = new(0.3f, 0.85f, 1f);
    private static readonly Color LineColor = new(1f, 1f, 1f, 0.7f);
    private static readonly Color CloneColor = new(1f, 0.45f, 0.8f);
    private static readonly Color SelectedColor = new(1f, 0.25f, 0.2f);
    private static readonly Color Outline = new(0.05f, 0.05f, 0.08f);

    private readonly StageEditor _editor;
    private readonly Camera _camera;
    /// <summary>
    /// Only Overlay reads this, to flip Y for drawing; picking gives the same result whatever
    /// height was passed.
    /// </summary>
    private readonly int _screenHeight;

    public EditorMarkers(StageEditor editor, Camera camera, int screenHeight)
    {
        _editor = editor;
        _camera = camera;
        _screenHeight = screenHeight;
    }

    /// <summary>A local terrain point in pixels from the bottom-left.</summary>
    public Vec2 ToScreen(Vec3 local)
    {
        var world = _editor.Generator.Transform.TransformPoint(local);
        return _camera.WorldToScreenPoint(world).XY;
    }

    /// <summary>The nearest control point within the radius; joints win over handles at the same spot.</summary>
    public int PickPoint(Vec2 mouse, float radius)
    {
        // Stays -1 when nothing is in reach, which callers test as "no point".
        var best = -1;
        var bestDistance = radius;
        var generator = _editor.Generator;
        for (var i = 0; i < generator.GetControlPointCount(); i++)
        {
            var distance = Vec2.Distance(ToScreen(generator.GetControlPoint(i)), mouse);
            // On a tie a joint replaces a handle but not another joint: with handle 2 and joint 3
            // both 5 pixels away, 3 wins, and handle 4 at 5 pixels does not take it back. Since -1
            // % 3 is -1 in C#, a joint exactly at the radius is accepted even when nothing was
            // found before it, while a handle must be strictly inside.
            if (distance < bestDistance || (distance <= bestDistance && i % 3 == 0 && best % 3 != 0))
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>
    /// Returns null when no clone lies within the radius. Equal distances go to the later clone,
    /// which DrawClones also paints last and so on top.
    /// </summary>
    public CloneRef? PickClone(Vec2 mouse, float radius)
    {
        CloneRef? best = null;
        var bestDistance = radius;
        var generator = _editor.Generator;
        for (var p = 0; p < generator.GetPrefabsCount(); p++)
        {
            for (var c = 0; c < generator.GetPrefabClonesCount(p); c++)
            {
                var distance = Vec2.Distance(ToScreen(generator.GetPrefabCloneLocalPosition(p, c)), mouse);
                if (distance <= bestDistance)
                {
                    best = new CloneRef(p, c);
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Paint order is layering: decorations first, then the handle lines, then the points, so that
    /// lines never cover a joint or handle.
    /// </summary>
    public void Draw(ScreenDrawList overlay, int draggedPoint, CloneRef? selectedClone)
    {
        DrawClones(overlay, selectedClone);
        var generator = _editor.Generator;
        var count = generator.GetControlPointCount();
        for (var i = 0; i < count; i++)
        {
            if (i % 3 != 0)
            {
                // The handle after a joint belongs to it and the handle before a joint to that
                // one: handle 4 joins 3, handle 5 joins 6. The i + 1 case needs the list to end on
                // a joint.
                var joint = i % 3 == 1 ? i - 1 : i + 1;
                overlay.DrawLine(Overlay(generator.GetControlPoint(joint)), Overlay(generator.GetControlPoint(i)), 2f, LineColor);
            }
        }

        for (var i = 0; i < count; i++)
        {
            var selected = i == _editor.SelectedPoint || i == draggedPoint;
            var colour = selected ? SelectedColor : i % 3 == 0 ? JointColor : HandleColor;
            var size = i % 3 == 0 ? 14f : 10f;
            var at = Overlay(generator.GetControlPoint(i));
            // A dark square 4 pixels larger leaves a 2-pixel rim, so the marker shows against a
            // bright background.
            overlay.FillRect(Square(at, size + 4f), Outline);
            if (i % 3 == 0)
            {
                overlay.FillRect(Square(at, size), colour);
            }
            else
            {
                // A corner radius of half the side turns the square into a dot.
                overlay.FillRoundedRect(Square(at, size), size / 2f, colour);
            }
        }
    }

    private void DrawClones(ScreenDrawList overlay, CloneRef? selectedClone)
    {
        var generator = _editor.Generator;
        for (var p = 0; p < generator.GetPrefabsCount(); p++)
        {
            for (var c = 0; c < generator.GetPrefabClonesCount(p); c++)
            {
                var at = Overlay(generator.GetPrefabCloneLocalPosition(p, c));
                // With no selection the comparison with null is false for each clone, so all keep
                // the plain colour.
                var colour = selectedClone == new CloneRef(p, c) ? SelectedColor : CloneColor;
                // Four strokes run left, top, right, bottom and back; Y grows downwards here, so
                // -7 is the top corner.
                overlay.DrawLine(at + new Vec2(-7f, 0f), at + new Vec2(0f, -7f), 3f, colour);
                overlay.DrawLine(at + new Vec2(0f, -7f), at + new Vec2(7f, 0f), 3f, colour);
                overlay.DrawLine(at + new Vec2(7f, 0f), at + new Vec2(0f, 7f), 3f, colour);
                overlay.DrawLine(at + new Vec2(0f, 7f), at + new Vec2(-7f, 0f), 3f, colour);
            }
        }
    }

    /// <summary>
    /// Flips Y for the overlay: on a 720-pixel screen a point 100 above the bottom is drawn at 620.
    /// </summary>
    private Vec2 Overlay(Vec3 local)
    {
        var screen = ToScreen(local);
        return new Vec2(screen.X, _screenHeight - screen.Y);
    }

    private static Rect Square(Vec2 centre, float size) => new(centre.X - size / 2f, centre.Y - size / 2f, size, size);
}
