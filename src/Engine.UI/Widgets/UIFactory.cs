/*
 * Assembles widget trees in a fixed pattern: make an element under the parent, add its graphic and
 * children, then add the behaviour component and point its references at those parts. Every
 * builder except the canvas one ends up in CreateElement, which takes the engine from the parent,
 * so a tree starts with CreateCanvas and grows downwards. The class keeps no state between calls.
 * Callers get back the main component, and the sizes set here are only starting values they can
 * replace.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// Builds widgets by code with the game's look: each call makes an object under a parent,
/// with its rectangle, graphics and children. Place the result with its RectTransform.
/// </summary>
public static class UIFactory
{
    public static readonly Color ButtonColor = new(0.96f, 0.97f, 1f);
    public static readonly Color FieldColor = new(0.97f, 0.97f, 0.98f);
    public static readonly Color AccentColor = new(1f, 0.62f, 0.1f);
    public static readonly Color TrackColor = new(0.2f, 0.22f, 0.28f);
    /// <summary>
    /// Used for text on the near-white button and field fills, where the white default of
    /// CreateLabel would hardly show.
    /// </summary>
    public static readonly Color DarkText = new(0.1f, 0.1f, 0.12f);

    /// <summary>
    /// The canvas object gets no parent, so the engine has to be passed in; the other builders read
    /// it from their parent.
    /// </summary>
    public static Canvas CreateCanvas(GameEngine engine, string name = "Canvas", int sortOrder = 0)
    {
        var obj = new GameObject(name, engine);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element, 100×100 at the parent's centre.</summary>
    public static RectTransform CreateElement(string name, Component parent)
    {
        // Checked before anything is created, so a parent without an engine raises the exception
        // and leaves no half-built object behind.
        var engine = parent.GameObject.Engine ?? throw new InvalidOperationException($"'{parent.Name}' is a template; build UI on live objects.");
        var obj = new GameObject(name, engine);
        // Passing false keeps the new object's local placement relative to the parent instead of
        // adjusting it to hold a world position.
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>A coloured rectangle that fills its parent.</summary>
    public static Image CreatePanel(Component parent, string name, Color color)
    {
        var image = CreateImage(parent, name, color);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>
    /// Sets no size, so the image keeps the 100×100 of CreateElement until the caller sizes, places
    /// or stretches it.
    /// </summary>
    public static Image CreateImage(Component parent, string name, Color color)
    {
        var image = CreateElement(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// A null colour means white; it is nullable because a struct colour cannot be a default
    /// argument here.
    /// </summary>
    public static Label CreateLabel(Component parent, string name, string text, float size = 24f, Color? color = null, bool richText = false)
    {
        var label = CreateElement(name, parent).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Color.White;
        label.RichText = richText;
        return label;
    }

    public static Button CreateButton(Component parent, string name, string text, float fontSize = 26f)
    {
        var image = CreateImage(parent, name, ButtonColor);
        image.CornerRadius = 10f;
        image.RectTransform.SizeDelta = new Vec2(240f, 64f);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = CreateLabel(image, "Text", text, fontSize, DarkText);
        // Insets the caption from the button's edges: at the starting 240×64 it has 224×56 to draw
        // in, and it follows later resizing.
        label.RectTransform.Stretch(new UIPadding(8f, 8f, 4f, 4f));
        label.Alignment = HorizontalAlignment.Center;
        label.FontStyle = UIFontStyle.Bold;
        // With wrapping off and clipping on, a caption that is too long stays on one line and is
        // cut at the label's rectangle instead of spilling over the button.
        label.WordWrap = false;
        label.Overflow = TextOverflow.Clip;
        return button;
    }

    /// <summary>A box with a check mark and a label to its right.</summary>
    public static Toggle CreateToggle(Component parent, string name, string text, bool isOn = false)
    {
        var root = CreateElement(name, parent);
        root.SizeDelta = new Vec2(260f, 40f);
        var box = CreateImage(root, "Background", FieldColor);
        box.CornerRadius = 6f;
        box.RectTransform.Place(new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(36f, 36f));
        var check = CreateImage(box, "Checkmark", AccentColor);
        check.CornerRadius = 4f;
        // The mark lies on top of the box, so it is taken out of pointer hits to let them reach
        // the box below.
        check.RaycastTarget = false;
        check.RectTransform.Stretch(UIPadding.All(7f));
        var label = CreateLabel(root, "Label", text, 24f);
        // The box takes the first 36 units, so an inset of 48 leaves a gap of 12 before the text.
        label.RectTransform.Stretch(new UIPadding(48f, 0f, 0f, 0f));
        // The root has no graphic of its own, so the text must accept hits for a click on it to
        // count as well as one on the box.
        label.RaycastTarget = true;
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        // Applied once the checkmark is assigned, and without raising a change for what is only
        // the starting state.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static Slider CreateSlider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var track = CreateImage(parent, name, TrackColor);
        track.CornerRadius = 6f;
        track.RectTransform.SizeDelta = new Vec2(300f, 16f);
        var fill = CreateImage(track, "Fill", AccentColor);
        fill.CornerRadius = 6f;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleArea = CreateElement("Handle Slide Area", track);
        // The handle moves in this inset area, not the full track: a 300 wide track leaves it 280.
        handleArea.Stretch(new UIPadding(10f, 10f, 0f, 0f));
        var handle = CreateImage(handleArea, "Handle", Color.White);
        // Half of the handle's 28 unit side, which makes the square a circle.
        handle.CornerRadius = 14f;
        handle.RectTransform.Place(new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(28f, 28f), new Vec2(0.5f, 0.5f));
        var slider = track.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        // Follows the range, so a start value such as 50 on a 0 to 100 slider is set with those
        // limits already in place.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown CreateDropdown(Component parent, string name, IEnumerable<string>? options = null)
    {
        var image = CreateImage(parent, name, FieldColor);
        image.CornerRadius = 8f;
        image.RectTransform.SizeDelta = new Vec2(260f, 48f);
        var caption = CreateLabel(image, "Label", string.Empty, 22f, DarkText);
        // The wider right inset keeps the caption clear of that end: 260 - 14 - 40 leaves 206 for
        // text.
        caption.RectTransform.Stretch(new UIPadding(14f, 40f, 0f, 0f));
        caption.WordWrap = false;
        caption.Overflow = TextOverflow.Clip;
        var dropdown = image.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.CaptionText = caption;
        // Null leaves the list empty, for callers that add options later.
        if (options is not null)
        {
            dropdown.AddOptions(options);
        }

        return dropdown;
    }

    public static TextInput CreateTextInput(Component parent, string name, string placeholder = "")
    {
        var image = CreateImage(parent, name, FieldColor);
        image.OutlineWidth = 1.5f;
        image.OutlineColor = new Color(0.6f, 0.62f, 0.7f);
        image.RectTransform.SizeDelta = new Vec2(320f, 48f);
        var input = image.GameObject.AddComponent<TextInput>();
        input.TargetGraphic = image;
        input.Placeholder = placeholder;
        return input;
    }

    /// <summary>A clipped, scrolling area whose content stacks its children top-down and grows with them.</summary>
    public static ScrollView CreateScrollView(Component parent, string name, Color background, float spacing = 6f)
    {
        var image = CreateImage(parent, name, background);
        image.RectTransform.SizeDelta = new Vec2(400f, 300f);
        var view = image.GameObject.AddComponent<ScrollView>();
        var content = CreateElement("Content", image);
        // Both anchors sit on the parent's top edge and the pivot is at the top, so the content
        // spans the width and extends downwards as its height grows.
        content.AnchorMin = new Vec2(0f, 1f);
        content.AnchorMax = Vec2.One;
        content.Pivot = new Vec2(0.5f, 1f);
        content.SizeDelta = Vec2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayout>();
        layout.Padding = UIPadding.All(8f);
        layout.Spacing = spacing;
        // The layout writes the content's height into SizeDelta before each layout. Three rows of
        // 40 with the default spacing give 8 + 8 + 2 × 6 + 120 = 148; no rows give 16.
        layout.FitHeightToContent = true;
        // Rows belong under this content object; children added to the view itself are not
        // stacked.
        view.Content = content;
        return view;
    }

    /// <summary>A view panel filling its parent, registered under a category and name.</summary>
    public static UIView CreateView(Component parent, string name, string category = ViewManager.DefaultCategory)
    {
        var rect = CreateElement(name, parent);
        rect.Stretch();
        var view = rect.GameObject.AddComponent<UIView>();
        view.Category = category;
        view.ViewName = name;
        // Registered after the category and name are set, so the manager receives a view that
        // already carries both. The engine cannot be null here, because CreateElement has thrown
        // by then if the parent had none.
        ViewManager.Of(rect.GameObject.Engine!).Register(view);
        return view;
    }
}
