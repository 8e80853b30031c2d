using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Stage;

/// <summary>
/// A backdrop picture that fills the view at its depth behind the camera's target and scrolls
/// slower than the ground, so far hills drift and the sky stays put. The picture repeats across.
/// Below the picture a skirt in the colours of its bottom row reaches past the view's bottom edge,
/// so when the camera rises over a jump the hills still stand on something instead of on bare sky.
/// </summary>
public sealed class ParallaxLayer : Component
{
    /// <summary>How far below the view's bottom edge the skirt reaches (viewport part).</summary>
    public const float SkirtReach = 0.05f;

    public Camera? camera;

    /// <summary>Distance in front of the camera.</summary>
    public float depth = 60f;

    /// <summary>How far the picture moves per unit the camera moves, 0 fixed to the view.</summary>
    public float scroll = 0.1f;

    /// <summary>Part of the view height the picture covers, from <see cref="bottom"/> up (0..1 viewport).</summary>
    public float heightPart = 1f;

    public float bottom;

    /// <summary>World width of one repeat of the picture.</summary>
    public float repeatWidth = 80f;

    private SpriteRenderer? _sprite;
    private SpriteRenderer? _skirt;

    /// <summary>The lowest world height this layer covers, skirt included, as placed this frame.</summary>
    public float LowestEdge { get; private set; }

    protected override void Awake() => _sprite = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (camera is null || !camera || _sprite is null)
        {
            return;
        }

        var lowLeft = camera.ViewportToWorldPoint(new Vec3(0f, bottom, depth));
        var topRight = camera.ViewportToWorldPoint(new Vec3(1f, bottom + heightPart, depth));
        var size = new Vec2(topRight.X - lowLeft.X, topRight.Y - lowLeft.Y) * 1.04f;
        var centre = new Vec3((lowLeft.X + topRight.X) / 2f, (lowLeft.Y + topRight.Y) / 2f, camera.Transform.Position.Z + depth);
        Transform.Position = centre;
        _sprite.Size = size;
        LowestEdge = centre.Y - size.Y / 2f;
        if (scroll == 0f)
        {
            // A still picture (the sky) is shown once, never repeated.
            _sprite.Uv = Rect.Unit;
            return;
        }

        var across = size.X / repeatWidth;
        var start = camera.Transform.Position.X * scroll / repeatWidth;
        // The picture repeats across only: half a texel in from the top and bottom keeps the
        // filtering from pulling the bottom row along the top edge.
        var texel = _sprite.Texture is { Height: > 0 } picture ? 0.5f / picture.Height : 0f;
        _sprite.Uv = new Rect(start, texel, across, 1f - 2f * texel);
        PlaceSkirt(centre, size, new Rect(start, texel, across, 0f));
    }

    /// <summary>Stretches the picture's bottom row from the picture's lower edge to below the view.</summary>
    private void PlaceSkirt(Vec3 centre, Vec2 size, Rect bottomRow)
    {
        var viewBottom = camera!.ViewportToWorldPoint(new Vec3(0.5f, -SkirtReach, depth)).Y;
        // The skirt overlaps the picture by a sliver so no seam shows between them.
        var top = LowestEdge + size.Y * 0.01f;
        if (top <= viewBottom)
        {
            _skirt?.Enabled = false;
            return;
        }

        var skirt = _skirt ??= CreateSkirt();
        skirt.Enabled = true;
        skirt.Size = new Vec2(size.X, top - viewBottom);
        skirt.Uv = bottomRow;
        skirt.Transform.Position = new Vec3(centre.X, (top + viewBottom) / 2f, centre.Z);
        LowestEdge = viewBottom;
    }

    private SpriteRenderer CreateSkirt()
    {
        var obj = new GameObject(Name + " skirt", Engine);
        obj.Transform.SetParent(Transform);
        var skirt = obj.AddComponent<SpriteRenderer>();
        skirt.Texture = _sprite!.Texture;
        skirt.SortingOrder = _sprite.SortingOrder;
        skirt.Color = _sprite.Color;
        return skirt;
    }
}
