using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Stage;

/// <summary>
/// A backdrop picture that fills the view at its depth behind the camera's target and scrolls
/// slower than the ground, so far hills drift and the sky stays put. The picture repeats across.
/// Below the picture a skirt in the colours of its bottom row reaches past the view's bottom edge,
/// so when the camera rises over a jump the hills still stand on something instead of on bare sky.
/// Only what can show is drawn: rows of the picture that are clear all across are cut off its top,
/// and what the solid rows of the nearer layers hide is cut off its bottom (each of these layers
/// fills the view's width, and a software rasteriser pays for every pixel it covers).
/// </summary>
public sealed class ParallaxLayer : Component
{
    /// <summary>How far below the view's bottom edge the skirt reaches (viewport part).</summary>
    public const float SkirtReach = 0.05f;

    /// <summary>Texels left on the shown side of a cut, so filtering and smaller mip levels never show it.</summary>
    public const int CutMargin = 4;

    /// <summary>How much larger than its part of the view the picture is drawn, so no edge shows.</summary>
    private const float Overscan = 1.04f;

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

    /// <summary>The next layer towards the camera, or null for the nearest.</summary>
    public ParallaxLayer? nearer;

    /// <summary>The ground in front of every layer, whose opaque front hides the lower part of the view.</summary>
    public GroundCover? ground;

    private SpriteRenderer? _sprite;
    private SpriteRenderer? _skirt;

    /// <summary>The lowest world height this layer covers, skirt included, as placed this frame.</summary>
    public float LowestEdge { get; private set; }

    /// <summary>
    /// The viewport height up to which this layer and the nearer ones hide everything behind them
    /// all across the view, or negative infinity where they hide nothing.
    /// </summary>
    public float HidesBelow
    {
        get
        {
            var own = SolidTop();
            return MathF.Max(own, HiddenByNearer());
        }
    }

    /// <summary>The viewport heights the whole picture spans, overscan included.</summary>
    public (float Low, float High) PictureBand
    {
        get
        {
            var middle = bottom + heightPart / 2f;
            var half = heightPart * Overscan / 2f;
            return (middle - half, middle + half);
        }
    }

    protected override void Awake() => _sprite = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (camera is null || !camera || _sprite is null)
        {
            return;
        }

        var (low, high) = PictureBand;
        var lowLeft = camera.ViewportToWorldPoint(new Vec3(0f, bottom, depth));
        var topRight = camera.ViewportToWorldPoint(new Vec3(1f, bottom + heightPart, depth));
        var width = (topRight.X - lowLeft.X) * Overscan;
        var centreX = (lowLeft.X + topRight.X) / 2f;
        var z = camera.Transform.Position.Z + depth;
        LowestEdge = WorldY(low);
        var hidden = HiddenByNearer();
        var shownLow = MathF.Max(low, hidden);
        var shownHigh = MathF.Min(high, ClearBottom());
        _sprite.Enabled = shownHigh > shownLow;
        var uvLow = UvAt(shownLow);
        var uvHigh = UvAt(shownHigh);
        Transform.Position = new Vec3(centreX, (WorldY(shownLow) + WorldY(shownHigh)) / 2f, z);
        _sprite.Size = new Vec2(width, WorldY(shownHigh) - WorldY(shownLow));
        if (scroll == 0f)
        {
            // A still picture (the sky) is shown once, never repeated.
            _sprite.Uv = new Rect(0f, uvLow, 1f, uvHigh - uvLow);
            return;
        }

        var across = width / repeatWidth;
        var start = camera.Transform.Position.X * scroll / repeatWidth;
        _sprite.Uv = new Rect(start, uvLow, across, uvHigh - uvLow);
        PlaceSkirt(new Vec3(centreX, 0f, z), width, WorldY(high) - WorldY(low), hidden, new Rect(start, Texel(), across, 0f));
    }

    /// <summary>Stretches the picture's bottom row from the picture's lower edge to below the view, less what nearer layers hide.</summary>
    private void PlaceSkirt(Vec3 centre, float width, float pictureHeight, float hidden, Rect bottomRow)
    {
        var viewBottom = camera!.ViewportToWorldPoint(new Vec3(0.5f, -SkirtReach, depth)).Y;
        // The skirt overlaps the picture by a sliver so no seam shows between them.
        var top = LowestEdge + pictureHeight * 0.01f;
        if (top <= viewBottom)
        {
            _skirt?.Enabled = false;
            return;
        }

        LowestEdge = viewBottom;
        var skirtBottom = float.IsNegativeInfinity(hidden) ? viewBottom : MathF.Max(viewBottom, WorldY(hidden));
        if (top <= skirtBottom)
        {
            _skirt?.Enabled = false;
            return;
        }

        var skirt = _skirt ??= CreateSkirt();
        skirt.Enabled = true;
        skirt.Size = new Vec2(width, top - skirtBottom);
        skirt.Uv = bottomRow;
        skirt.Transform.Position = new Vec3(centre.X, (top + skirtBottom) / 2f, centre.Z);
    }

    /// <summary>What the nearer layers and the ground hide of this one, as a viewport height.</summary>
    private float HiddenByNearer()
    {
        var near = nearer is { } next && !ReferenceEquals(next, this) ? next.HidesBelow : float.NegativeInfinity;
        var ground = this.ground is { } cover && cover ? cover.HidesBelow : float.NegativeInfinity;
        return MathF.Max(near, ground);
    }

    /// <summary>
    /// The top of the solid rows (less the margin) as a viewport height, where this layer hides
    /// what is behind it from there down past the view's bottom; negative infinity otherwise.
    /// </summary>
    private float SolidTop()
    {
        if (_sprite is not { Texture: { } picture } || !GameObject.ActiveInHierarchy || _sprite.Color.A < 1f
            || (scroll == 0f && PictureBand.Low > 0f))
        {
            return float.NegativeInfinity;
        }

        var rows = picture.Rows;
        return rows.SolidFromBottom > CutMargin ? ViewportAt((rows.SolidFromBottom - CutMargin) / (float)rows.Height) : float.NegativeInfinity;
    }

    /// <summary>The viewport height above which the picture's rows (less the margin) are clear all across.</summary>
    private float ClearBottom()
    {
        if (_sprite is not { Texture: { } picture })
        {
            return PictureBand.High;
        }

        var rows = picture.Rows;
        return rows.ClearFromTop > CutMargin
            ? ViewportAt((rows.Height - rows.ClearFromTop + CutMargin) / (float)rows.Height)
            : PictureBand.High;
    }

    // The picture is drawn half a texel in from its top and bottom (when it repeats), which keeps
    // the filtering from pulling the bottom row along the top edge.
    private float Texel() => scroll != 0f && _sprite?.Texture is { Height: > 0 } picture ? 0.5f / picture.Height : 0f;

    private float UvAt(float viewport)
    {
        var (low, high) = PictureBand;
        var texel = Texel();
        return texel + (viewport - low) / (high - low) * (1f - 2f * texel);
    }

    private float ViewportAt(float uv)
    {
        var (low, high) = PictureBand;
        var texel = Texel();
        return low + (uv - texel) / (1f - 2f * texel) * (high - low);
    }

    private float WorldY(float viewport) => camera!.ViewportToWorldPoint(new Vec3(0.5f, viewport, depth)).Y;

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
