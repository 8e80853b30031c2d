using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. The anchors mark a region of the parent
/// (0..1 on each axis, y up); <see cref="SizeDelta"/> is how much larger than that region the
/// element is; <see cref="Pivot"/> is the point of the element (0..1) that sits at the anchors'
/// reference point plus <see cref="AnchoredPosition"/>. Units are canvas units.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vec2 Half = new(0.5f, 0.5f);

    public Vec2 AnchorMin { get; set; } = Half;

    public Vec2 AnchorMax { get; set; } = Half;

    public Vec2 Pivot { get; set; } = Half;

    public Vec2 SizeDelta { get; set; } = new(100f, 100f);

    public Vec2 AnchoredPosition { get; set; } = Vec2.Zero;

    /// <summary>Drawing and pointers of the children are cut to this element's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>A shift applied after layout, used by view animations and scrolling; it moves the children too.</summary>
    public Vec2 VisualOffset { get; set; } = Vec2.Zero;

    /// <summary>The rectangle found by the latest layout pass, in canvas units.</summary>
    public UIRect Rect { get; internal set; }

    /// <summary>The corner of the element nearest the anchors' lower-left corner, relative to it.</summary>
    public Vec2 OffsetMin
    {
        get => new(AnchoredPosition.X - SizeDelta.X * Pivot.X, AnchoredPosition.Y - SizeDelta.Y * Pivot.Y);
        set
        {
            var d = value - OffsetMin;
            SizeDelta = new Vec2(SizeDelta.X - d.X, SizeDelta.Y - d.Y);
            AnchoredPosition = new Vec2(AnchoredPosition.X + d.X * (1f - Pivot.X), AnchoredPosition.Y + d.Y * (1f - Pivot.Y));
        }
    }

    /// <summary>The corner of the element nearest the anchors' upper-right corner, relative to it.</summary>
    public Vec2 OffsetMax
    {
        get => new(AnchoredPosition.X + SizeDelta.X * (1f - Pivot.X), AnchoredPosition.Y + SizeDelta.Y * (1f - Pivot.Y));
        set
        {
            var d = value - OffsetMax;
            SizeDelta = new Vec2(SizeDelta.X + d.X, SizeDelta.Y + d.Y);
            AnchoredPosition = new Vec2(AnchoredPosition.X + d.X * Pivot.X, AnchoredPosition.Y + d.Y * Pivot.Y);
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>True while a layout group of the parent places this element.</summary>
    public bool DrivenByLayout { get; internal set; }

    internal UIRect LayoutRect { get; set; }

    /// <summary>Called by a layout group: this element takes the given rectangle this pass, whatever its anchors say.</summary>
    public void SetLayoutRect(UIRect rect)
    {
        DrivenByLayout = true;
        LayoutRect = rect;
    }

    /// <summary>The rectangle this element takes inside a parent rectangle, before any visual offset.</summary>
    public UIRect Compute(UIRect parent)
    {
        var x0 = parent.X + AnchorMin.X * parent.Width;
        var x1 = parent.X + AnchorMax.X * parent.Width;
        var y0 = parent.Y + AnchorMin.Y * parent.Height;
        var y1 = parent.Y + AnchorMax.Y * parent.Height;
        var width = MathF.Max(0f, x1 - x0 + SizeDelta.X);
        var height = MathF.Max(0f, y1 - y0 + SizeDelta.Y);
        var pivotX = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
        var pivotY = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
        return new UIRect(pivotX - width * Pivot.X, pivotY - height * Pivot.Y, width, height);
    }

    /// <summary>Fills the parent, less an inset on each side.</summary>
    public RectTransform Stretch(UIPadding inset = default)
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        OffsetMin = new Vec2(inset.Left, inset.Bottom);
        OffsetMax = new Vec2(-inset.Right, -inset.Top);
        return this;
    }

    /// <summary>A fixed size with its pivot at a point of the parent (both 0..1) plus an offset.</summary>
    public RectTransform Place(Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The height the element wants at a width: wrapped text, a self-sizing group, or its own height.</summary>
    public float PreferredHeight(float width)
    {
        var components = GameObject.Components;
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component is Component { Enabled: true } and ILayoutElement element && element.PreferredHeight(width) is { } height)
            {
                return height;
            }

            if (component is Component { Enabled: true } and ILayoutGroup group && group.PreferredHeight(this, width) is { } groupHeight)
            {
                return groupHeight;
            }
        }

        return SizeDelta.Y;
    }

    /// <summary>True when a canvas point lies inside the latest rectangle.</summary>
    public bool Contains(Vec2 canvasPoint) => Rect.Contains(canvasPoint);
}
