using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A rectangle filled with a colour or a texture (tinted by the colour), with optional rounded corners and outline.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Keeps the texture's width-to-height ratio inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units (colour fills only).</summary>
    public float CornerRadius { get; set; }

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    protected internal override void OnPaint(UIPaintContext context)
    {
        var rect = Rect;
        var color = context.Fade(DrawColor);
        if (Texture is not null)
        {
            context.Painter.DrawTexture(Texture, context.ToScreen(PreserveAspect ? Fit(rect, Texture) : rect), color);
        }
        else if (color.A > 0f && CornerRadius > 0f)
        {
            context.Painter.FillRoundedRect(context.ToScreen(rect), CornerRadius * context.Scale, color);
        }
        else
        {
            context.FillRect(rect, DrawColor);
        }

        if (OutlineWidth > 0f)
        {
            context.DrawOutline(rect, OutlineWidth, OutlineColor * Tint);
        }
    }

    private static UIRect Fit(UIRect rect, Texture texture)
    {
        if (texture.Width <= 0 || texture.Height <= 0 || rect.IsEmpty)
        {
            return rect;
        }

        var aspect = (float)texture.Width / texture.Height;
        var width = MathF.Min(rect.Width, rect.Height * aspect);
        var height = width / aspect;
        return new UIRect(rect.Center.X - width * 0.5f, rect.Center.Y - height * 0.5f, width, height);
    }
}
