using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Stage;

/// <summary>
/// A backdrop picture that fills the view at its depth behind the camera's target and scrolls
/// slower than the ground, so far hills drift and the sky stays put. The picture repeats across.
/// </summary>
public sealed class ParallaxLayer : Component
{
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
        Transform.Position = new Vec3((lowLeft.X + topRight.X) / 2f, (lowLeft.Y + topRight.Y) / 2f, camera.Transform.Position.Z + depth);
        _sprite.Size = size;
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
    }
}
