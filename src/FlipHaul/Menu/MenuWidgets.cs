using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Caching;
using FlipHaul.Content.Textures;

namespace FlipHaul.Menu;

/// <summary>The menus' building blocks in the game's look: glossy orange buttons, dark rounded panels, bold titles.</summary>
public static class MenuWidgets
{
    public static readonly Color TitleColor = new(1f, 0.83f, 0.23f);
    public static readonly Color Muted = new(0.78f, 0.82f, 0.9f);
    public static readonly ColorBlock ButtonColors = new(
        Color.White, new Color(1f, 0.93f, 0.8f), new Color(0.8f, 0.7f, 0.6f), new Color(1f, 0.93f, 0.75f), new Color(0.6f, 0.6f, 0.6f, 0.6f));

    /// <summary>Height of the light band behind a panel's title, the same on every panel whatever its size.</summary>
    public const float HeaderHeight = 80f;

    /// <summary>A panel centred in its parent, with a header band for its title.</summary>
    public static Image Panel(Component parent, string name, ArtSet art, float width, float height)
    {
        var panel = UIFactory.CreateImage(parent, name, Color.White);
        panel.Texture = art["Panel"];
        panel.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(width, height));
        Header(panel, width);
        return panel;
    }

    /// <summary>The band at the top of a panel: fixed in height, so it never reaches the rows below the title.</summary>
    public static Image Header(Image panel, float width)
    {
        var band = UIFactory.CreateImage(panel, "Header", new Color(1f, 1f, 1f, 0.06f));
        band.CornerRadius = 16f;
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vec2(0f, 1f), new Vec2(16f, -16f), new Vec2(width - 32f, HeaderHeight), new Vec2(0f, 1f));
        return band;
    }

    public static Label Title(Component parent, string text, float y, float size = 44f)
    {
        var label = UIFactory.CreateLabel(parent, "Title", text, size, TitleColor);
        label.FontStyle = UIFontStyle.Bold;
        label.Alignment = HorizontalAlignment.Center;
        label.RectTransform.Place(new Vec2(0f, 0f), new Vec2(0f, y), new Vec2(0f, size * 1.4f), new Vec2(0f, 0.5f));
        label.RectTransform.AnchorMax = new Vec2(1f, 0f);
        return label;
    }

    /// <summary>A label placed by its lower-left corner in its parent.</summary>
    public static Label Text(Component parent, string text, float x, float y, float width, float height, float size = 24f, Color? color = null)
    {
        var label = UIFactory.CreateLabel(parent, "Label", text, size, color ?? Color.White);
        label.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, height), Vec2.Zero);
        return label;
    }

    /// <summary>A glossy button placed by its lower-left corner.</summary>
    public static Button Button(Component parent, string text, ArtSet art, float x, float y, float width, float height = 70f, float fontSize = 28f)
    {
        var button = UIFactory.CreateButton(parent, text, text, fontSize);
        var image = (Image)button.TargetGraphic!;
        image.Texture = art["Button"];
        image.CornerRadius = 0f;
        image.Color = Color.White;
        button.Colors = ButtonColors;
        var label = button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
        label.Color = Color.White;
        label.RectTransform.Stretch(new UIPadding(8f, 8f, 10f, 4f));
        button.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, height), Vec2.Zero);
        return button;
    }

    /// <summary>A round button showing a white icon.</summary>
    public static Button IconButton(Component parent, string name, Texture icon)
    {
        var disc = UIFactory.CreateImage(parent, name, Color.White);
        disc.Texture = CacheRegistry.Of<Disc>(parent.Engine).Texture;
        var button = disc.GameObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.Colors = ButtonColors;
        var glyph = UIFactory.CreateImage(disc, "Icon", Color.White);
        glyph.Texture = icon;
        glyph.RaycastTarget = false;
        glyph.RectTransform.Stretch(UIPadding.All(14f));
        return button;
    }

    /// <summary>A caption, a slider and its percentage on one row of a panel.</summary>
    public static Slider VolumeRow(Component panel, string caption, float y)
    {
        Text(panel, caption, 50f, y - 18f, 150f, 36f, 26f);
        var slider = UIFactory.CreateSlider(panel, caption + "Slider", 0f, 1f, 1f);
        slider.RectTransform.Place(Vec2.Zero, new Vec2(200f, y - 8f), new Vec2(230f, 16f), Vec2.Zero);
        var value = Text(panel, "100%", 450f, y - 18f, 80f, 36f, 22f, Muted);
        slider.OnValueChanged += v => value.Text = $"{MathF.Round(v * 100f):0}%";
        return slider;
    }

    /// <summary>The round button face: painted once per process (never handed out) and copied for each engine.</summary>
    private sealed class Disc
    {
        private static readonly Lazy<Texture> Painted = new(UiSprites.RoundButton, LazyThreadSafetyMode.ExecutionAndPublication);

        public Texture Texture { get; } = ArtSet.CopyOf(Painted.Value);
    }
}
