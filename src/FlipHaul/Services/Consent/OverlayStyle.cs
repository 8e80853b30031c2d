using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;

namespace FlipHaul.Services.Consent;

/// <summary>The look shared by the consent form and the adverts: dark rounded cards with a gold rim and orange buttons.</summary>
public static class OverlayStyle
{
    public static readonly Color Card = new(0.08f, 0.09f, 0.13f, 0.94f);
    public static readonly Color Gold = new(1f, 0.83f, 0.23f);
    public static readonly Color Muted = new(0.78f, 0.82f, 0.9f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.62f);
    public static readonly Color ButtonFace = new(1f, 0.62f, 0.1f);
    public static readonly ColorBlock ButtonColors = new(
        Color.White, new Color(1f, 0.9f, 0.75f), new Color(0.8f, 0.68f, 0.55f), new Color(1f, 0.92f, 0.72f), new Color(0.6f, 0.6f, 0.6f, 0.6f));

    /// <summary>A canvas above the game's own, kept across scene loads.</summary>
    public static Canvas PersistentCanvas(GameEngine engine, string name, int sortOrder)
    {
        var canvas = UIFactory.CreateCanvas(engine, name, sortOrder);
        engine.DontDestroyOnLoad(canvas.GameObject);
        return canvas;
    }

    public static Image CardAt(Component parent, string name, Vec2 anchor, Vec2 position, Vec2 size, float radius = 22f)
    {
        var card = UIFactory.CreateImage(parent, name, Card);
        card.CornerRadius = radius;
        card.OutlineWidth = 3f;
        card.OutlineColor = Gold;
        card.RectTransform.Place(anchor, position, size);
        return card;
    }

    /// <summary>A label placed by its lower-left corner in its parent.</summary>
    public static Label Text(Component parent, string name, string text, float size, Color color, float x, float y, float width, float height,
        HorizontalAlignment alignment = HorizontalAlignment.Center, bool bold = false)
    {
        var label = UIFactory.CreateLabel(parent, name, text, size, color);
        label.Alignment = alignment;
        label.FontStyle = bold ? UIFontStyle.Bold : UIFontStyle.Regular;
        label.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, height), Vec2.Zero);
        return label;
    }

    /// <summary>An orange button placed by its lower-left corner; every button made here looks the same.</summary>
    public static Button Button(Component parent, string text, float x, float y, float width, float height, float fontSize = 28f)
    {
        var button = UIFactory.CreateButton(parent, text, text, fontSize);
        var face = (Image)button.TargetGraphic!;
        face.Color = ButtonFace;
        face.CornerRadius = 14f;
        button.Colors = ButtonColors;
        var label = button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
        label.Color = Color.White;
        button.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, height), Vec2.Zero);
        return button;
    }

    /// <summary>A small "Advert" tag, so a promotion is never mistaken for the game's own screens.</summary>
    public static Label AdvertTag(Component parent, float x, float y)
    {
        var tag = UIFactory.CreateImage(parent, "AdvertTag", Gold);
        tag.CornerRadius = 6f;
        tag.RaycastTarget = false;
        tag.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(74f, 24f), Vec2.Zero);
        var label = Text(tag, "AdvertTagText", "Advert", 16f, new Color(0.1f, 0.1f, 0.12f), 0f, 0f, 74f, 24f, bold: true);
        return label;
    }
}
