/*
 * Wraps UIFactory so that the services screens are laid out and coloured in one way. Instance
 * methods need the menu's pictures and fall back to plain drawing when one is null; static methods
 * make labels, which need no picture. Most positions count from the parent's lower-left corner
 * with y upwards, but Panel centres itself in its parent.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;

namespace FlipHaul.Services.Screens;

/// <summary>The services screens' widgets in the menus' look, given the menu's button and panel pictures.</summary>
public sealed class ScreenLook(Texture? button, Texture? panel)
{
    public static readonly Color Title = new(1f, 0.83f, 0.23f);
    public static readonly Color Muted = new(0.78f, 0.82f, 0.9f);
    public static readonly Color Unlocked = new(0.55f, 0.9f, 0.45f);
    public static readonly Color Own = new(1f, 0.93f, 0.6f);

    private static readonly ColorBlock ButtonColors = new(
        Color.White, new Color(1f, 0.93f, 0.8f), new Color(0.8f, 0.7f, 0.6f), new Color(1f, 0.93f, 0.75f), new Color(0.6f, 0.6f, 0.6f, 0.6f));

    public Image Panel(Component parent, float width, float height)
    {
        // With a picture the tint is white and the corners are square; without one, a dark,
        // slightly see-through colour and rounded corners stand in for it.
        var image = UIFactory.CreateImage(parent, "Panel", panel is null ? new Color(0.12f, 0.14f, 0.2f, 0.96f) : Color.White);
        image.Texture = panel;
        image.CornerRadius = panel is null ? 18f : 0f;
        image.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(width, height));
        return image;
    }

    /// <summary>A label placed by its lower-left corner in its parent.</summary>
    public static Label Text(Component parent, string text, float x, float y, float width, float height, float size = 24f, Color? color = null)
    {
        var label = UIFactory.CreateLabel(parent, "Label", text, size, color ?? Color.White);
        // Text that is too long is cut at the label's width instead of running into the next
        // column; a caller with longer text turns wrapping back on, as ServicesMenu does for
        // Message.
        label.WordWrap = false;
        label.Overflow = TextOverflow.Clip;
        label.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, height), Vec2.Zero);
        return label;
    }

    /// <summary>A button placed by its lower-left corner.</summary>
    public Button Button(Component parent, string text, float x, float y, float width, float height = 60f, float fontSize = 26f)
    {
        var made = UIFactory.CreateButton(parent, text, text, fontSize);
        // Without a picture the button keeps the colours and shape UIFactory gave it.
        if (button is not null)
        {
            var image = (Image)made.TargetGraphic!;
            image.Texture = button;
            image.CornerRadius = 0f;
            image.Color = Color.White;
            made.Colors = ButtonColors;
            made.GameObject.GetComponentInChildren<Label>(includeInactive: true)!.Color = Color.White;
        }

        made.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, height), Vec2.Zero);
        return made;
    }

    public static Label Heading(Component parent, string text, float y, float size = 40f)
    {
        var label = UIFactory.CreateLabel(parent, "Title", text, size, Title);
        label.FontStyle = UIFontStyle.Bold;
        label.Alignment = HorizontalAlignment.Center;
        // The pivot puts y at the heading's middle, not its lower edge: at size 40 it is 56 high,
        // so y = 615 covers 587 to 643.
        label.RectTransform.Place(Vec2.Zero, new Vec2(0f, y), new Vec2(0f, size * 1.4f), new Vec2(0f, 0.5f));
        // Stretches the anchors from the parent's left edge to its right, which is why the width
        // above is zero. It has to follow Place, which sets the anchor to a single point.
        label.RectTransform.AnchorMax = new Vec2(1f, 0f);
        return label;
    }
}
