/*
 * Creates the stage HUD's objects under a canvas and hands the ones that change during play to the
 * UIScriptSolo it is given. Build runs four steps, one a panel, and each step fills its own fields
 * on the hud, so code that reads those fields must run after Build. Labels whose text depends on
 * the run start empty, and only the run strip is left switched on. The panels are laid out by hand
 * in fixed units, mostly measured from the parent's bottom-left corner, so moving or resizing one
 * line means checking its neighbours. The Dialog, Card and Text helpers are public, and the stunt
 * award is built from the last two.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Content.Textures;
using FlipHaul.Truck;

namespace FlipHaul.Driving;

/// <summary>
/// Builds the stage HUD's panels: the run strip (distance to the finish, run time, the help key) at
/// the top left, the stunt award at the top, the key list that F1 shows, and the finish panel
/// ("General", "FinishMenu") with this run's time, flips and wrecks, the stored scores and the
/// restart and back buttons, in the look of the game's other dialogs.
/// </summary>
public static class StageHudLayout
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.13f, 0.86f);
    public static readonly Color Gold = new(1f, 0.83f, 0.23f);
    public static readonly Color Muted = new(0.78f, 0.82f, 0.9f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.45f);
    public static readonly Color Band = new(1f, 1f, 1f, 0.06f);

    /// <summary>The keys as the help overlay lists them, key then what it does.</summary>
    public static readonly IReadOnlyList<(string Key, string Does)> Keys =
    [
        ("Right / D", "gas"),
        ("Left / A", "brake, then reverse"),
        ("Q", "tip back (flips in the air)"),
        ("E", "tip forward (flips in the air)"),
        ("R", "reset the truck"),
        ("Esc", "pause"),
        ("F1", "show or hide these keys"),
        ("F11", "full screen"),
    ];

    /// <summary>
    /// The card's size; the title lines and the right-hand edges are computed from it, but the rows
    /// use fixed heights, so a change here also needs the y values in BuildFinish and
    /// BuildMedalLines checked.
    /// </summary>
    private const float FinishWidth = 640f;
    private const float FinishHeight = 680f;

    public static void Build(UIScriptSolo hud, Canvas canvas)
    {
        BuildStrip(hud, canvas);
        BuildAward(hud, canvas);
        BuildHelp(hud, canvas);
        BuildFinish(hud, canvas);
    }

    /// <summary>A dialog in the look of the menus: the glossy panel with a header band for its title.</summary>
    public static Image Dialog(Component parent, string name, float width, float height, Texture panelTexture)
    {
        // White leaves the panel texture's own colours untinted.
        var panel = UIFactory.CreateImage(parent, name, Color.White);
        panel.Texture = panelTexture;
        panel.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(width, height));
        var band = UIFactory.CreateImage(panel, "Header", Band);
        band.CornerRadius = 16f;
        band.RaycastTarget = false;
        // Hung from the top left corner with a margin of 16: the band is 32 narrower than the
        // panel and covers 16 to 96 below its top edge, which is where callers put their title.
        band.RectTransform.Place(new Vec2(0f, 1f), new Vec2(16f, -16f), new Vec2(width - 32f, 80f), new Vec2(0f, 1f));
        return panel;
    }

    /// <summary>
    /// The high contrast strip is fully opaque, unlike PanelColor, so the scenery cannot show
    /// through behind the text.
    /// </summary>
    private static readonly Color HighContrastPanel = new(0f, 0f, 0f, 1f);
    private static readonly Color HighContrastText = new(1f, 0.95f, 0.2f);

    private static void BuildStrip(UIScriptSolo hud, Canvas canvas)
    {
        // Read once, while the strip is built; nothing in this class recolours the strip
        // afterwards.
        var contrast = Settings.PlayerSettings.HighContrastHud(Settings.PlayerSettings.StoreOf(canvas.Engine));
        var strip = UIFactory.CreateImage(canvas, "RunStrip", contrast ? HighContrastPanel : PanelColor);
        strip.CornerRadius = 14f;
        strip.RaycastTarget = false;
        // Three lines share the 104 units of height: distance from y 60, time from y 30 and the
        // key hint from y 6.
        strip.RectTransform.Place(new Vec2(0f, 1f), new Vec2(20f, -20f), new Vec2(250f, 104f), new Vec2(0f, 1f));
        var text = contrast ? HighContrastText : Color.White;
        hud.DistanceText = Text(strip, "DistanceText", string.Empty, 28f, text, 16f, 60f, 230f, 36f, HorizontalAlignment.Left);
        hud.TimeText = Text(strip, "TimeText", string.Empty, 24f, text, 16f, 30f, 230f, 32f, HorizontalAlignment.Left);
        if (contrast)
        {
            strip.OutlineWidth = 3f;
            strip.OutlineColor = HighContrastText;
        }

        var hint = Text(strip, "HelpHint", "F1  keys", 17f, contrast ? Color.White : Muted, 16f, 6f, 230f, 24f, HorizontalAlignment.Left);
        hint.FontStyle = UIFontStyle.Regular;
    }

    private static void BuildAward(UIScriptSolo hud, Canvas canvas)
    {
        var award = StuntAwardPanel.Build(canvas);
        // The hud takes the two labels and the panel object, not the StuntAwardPanel itself, so
        // showing and hiding the award through these fields does not go through its Show and Hide.
        hud.StuntType = award.Type;
        hud.StuntScore = award.Score;
        hud.StuntAward = award.Panel;
    }

    private static void BuildHelp(UIScriptSolo hud, Canvas canvas)
    {
        const float Row = 40f;
        // The panel grows with the key list: 8 keys give 160 + 8 * 40 = 480. The fixed 160 holds
        // the title band above the rows and the gamepad line below them.
        var height = 160f + Keys.Count * Row;
        var panel = Dialog(canvas, "HelpOverlay", 560f, height, UiSprites.Panel());
        // The overlay does not catch the pointer, so it cannot block what lies under it.
        panel.RaycastTarget = false;
        Text(panel, "Title", "Keys", 40f, Gold, 0f, height - 78f, 560f, 56f, HorizontalAlignment.Center);
        for (var i = 0; i < Keys.Count; i++)
        {
            // Rows run downwards from the top. With 8 keys the first is at 480 - 140 = 340 and the
            // last at 340 - 7 * 40 = 60. The last row stays at 60 for any number of keys, clear of
            // the gamepad line, which ends at 18 + 26 = 44.
            var y = height - 140f - i * Row;
            Text(panel, "Key", Keys[i].Key, 24f, Gold, 40f, y, 170f, 34f, HorizontalAlignment.Right);
            var does = Text(panel, "Does", Keys[i].Does, 24f, Color.White, 230f, y, 300f, 34f, HorizontalAlignment.Left);
            does.FontStyle = UIFontStyle.Regular;
        }

        var pad = Text(panel, "Gamepad", "Gamepad: triggers drive, shoulders flip, Start pauses", 18f, Muted, 0f, 18f, 560f, 26f, HorizontalAlignment.Center);
        pad.FontStyle = UIFontStyle.Regular;
        hud.HelpOverlay = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    private static void BuildFinish(UIScriptSolo hud, Canvas canvas)
    {
        var view = UIFactory.CreateView(canvas, UIScriptSolo.FinishMenuView);
        view.ShowAnimation = ViewAnimation.SlideFromTop;
        view.Duration = 0.35f;
        UIFactory.CreatePanel(view, "Dim", Dim);
        var card = Dialog(view, "Card", FinishWidth, FinishHeight, UiSprites.Panel());
        // Sits inside the header band: y 600 to 660 on the 680 high card, where the band covers
        // 584 to 664.
        hud.TitleText = Rich(Text(card, "TitleText", string.Empty, 42f, Gold, 0f, FinishHeight - 80f, FinishWidth, 60f, HorizontalAlignment.Center));
        hud.FinishedText = Text(card, "FinishedText", string.Empty, 26f, Color.White, 0f, FinishHeight - 130f, FinishWidth, 38f, HorizontalAlignment.Center);
        BuildMedalLines(hud, card);
        // The run's rows step down by 40 and are 38 high, so they do not overlap; the lowest
        // starts at 350, above the rule at 334.
        hud.RunTimeText = Row(card, "Time", "RunTimeText", 430f);
        hud.RunFlipsText = Row(card, "Flips", "RunFlipsText", 390f);
        hud.RunWrecksText = Row(card, "Wrecks", "RunWrecksText", 350f);
        var rule = UIFactory.CreateImage(card, "Rule", new Color(1f, 1f, 1f, 0.18f));
        rule.RaycastTarget = false;
        // Spans x 60 to 580, the same left and right edges as the captions and values.
        rule.RectTransform.Place(Vec2.Zero, new Vec2(60f, 334f), new Vec2(FinishWidth - 120f, 2f), Vec2.Zero);
        // The caption is empty here and filled through the hud, unlike the fixed captions below
        // it. These rows step by 38, with each value at the same y as its caption.
        hud.ScoreTitle = Rich(Text(card, "ScoreTitle", string.Empty, 24f, Muted, 60f, 286f, 360f, 36f, HorizontalAlignment.Left));
        hud.TrackScore = Value(card, "TrackScore", 286f);
        Text(card, "LegendTitle", "Legend Score", 24f, Muted, 60f, 248f, 360f, 36f, HorizontalAlignment.Left);
        hud.LegendText = Value(card, "LegendText", 248f);
        Text(card, "BackflipTitle", "Backflips, all runs", 24f, Muted, 60f, 210f, 360f, 36f, HorizontalAlignment.Left);
        hud.BfText = Value(card, "BfText", 210f);
        Text(card, "FrontflipTitle", "Frontflips, all runs", 24f, Muted, 60f, 172f, 360f, 36f, HorizontalAlignment.Left);
        hud.FfText = Value(card, "FfText", 172f);
        // Fetched once so that both buttons share one texture.
        var buttonTexture = UiSprites.Button();
        hud.RestartButton = FinishButton(card, "Restart", 70f, buttonTexture);
        // Mirrors Restart's margin of 70 on the right: 640 - 70 - 230 = 340. Restart ends at 300,
        // which leaves a gap of 40.
        hud.BackButton = FinishButton(card, "Menu", FinishWidth - 70f - 230f, buttonTexture);
        var keys = Text(card, "Keys", "R / Enter  restart      Esc  menu", 17f, Muted, 0f, 18f, FinishWidth, 24f, HorizontalAlignment.Center);
        keys.FontStyle = UIFontStyle.Regular;
        // Switched off last, once the whole view is built; the panel stays hidden until the view
        // is shown.
        view.GameObject.SetActive(false);
    }

    /// <summary>The medal this run earned with the gap to the next, and the stage's best time, between the title and the run.</summary>
    private static void BuildMedalLines(UIScriptSolo hud, Image card)
    {
        // The two lines fill the space between FinishedText, which starts at y 550, and the Time
        // row, whose top is at 468.
        hud.MedalText = Rich(Text(card, "MedalText", string.Empty, 28f, Gold, 0f, 508f, FinishWidth, 38f, HorizontalAlignment.Center));
        hud.BestText = Text(card, "BestText", string.Empty, 22f, Muted, 0f, 472f, FinishWidth, 32f, HorizontalAlignment.Center);
    }

    /// <summary>
    /// The caption label is fixed and needs no reference; the value label is returned for the hud.
    /// The value's box is 640 - 360 = 280 wide from x 300, so its right-aligned text ends at 580.
    /// </summary>
    private static Label Row(Image card, string caption, string name, float y)
    {
        Text(card, caption + "Title", caption, 28f, Color.White, 60f, y, 300f, 38f, HorizontalAlignment.Left);
        return Rich(Text(card, name, string.Empty, 28f, Gold, 300f, y, FinishWidth - 360f, 38f, HorizontalAlignment.Right));
    }

    /// <summary>A dark card with the gold edge of the HUD's panels.</summary>
    public static Image Card(Component parent, string name, float radius)
    {
        // The card has no position or size yet; the caller must place it.
        var card = UIFactory.CreateImage(parent, name, PanelColor);
        card.CornerRadius = radius;
        card.OutlineWidth = 3f;
        card.OutlineColor = Gold;
        return card;
    }

    /// <summary>
    /// A score without its caption, which the caller makes. The box runs from x 420 to 580, so
    /// scores line up with the right edge of the run's rows.
    /// </summary>
    private static Label Value(Image card, string name, float y) =>
        Rich(Text(card, name, string.Empty, 26f, Color.White, 420f, y, FinishWidth - 480f, 36f, HorizontalAlignment.Right));

    /// <summary>
    /// Lets the label's text carry markup; labels made by Text alone keep the label's default.
    /// Returns the same label, so the call can wrap its creation.
    /// </summary>
    private static Label Rich(Label label)
    {
        label.RichText = true;
        label.FontStyle = UIFontStyle.Bold;
        return label;
    }

    /// <summary>A glossy orange button as the menus have.</summary>
    private static Button FinishButton(Image card, string text, float x, Texture texture)
    {
        var button = UIFactory.CreateButton(card, text, text, 28f);
        // Relies on the factory giving the button an Image as its target graphic; another kind of
        // graphic would make this cast throw.
        var image = (Image)button.TargetGraphic!;
        image.Texture = texture;
        image.CornerRadius = 0f;
        image.Color = Color.White;
        button.Colors = new ColorBlock(
            Color.White, new Color(1f, 0.93f, 0.8f), new Color(0.8f, 0.7f, 0.6f), new Color(1f, 0.93f, 0.75f), new Color(0.6f, 0.6f, 0.6f, 0.6f));
        var label = button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
        label.Color = Color.White;
        label.RectTransform.Stretch(new UIPadding(8f, 8f, 10f, 4f));
        button.RectTransform.Place(Vec2.Zero, new Vec2(x, 64f), new Vec2(230f, 70f), Vec2.Zero);
        // The panel's keys are its own (R and Enter restart, Esc goes back, as it says): the
        // arrows that drove up to the line must not walk a focus ring onto Menu for Enter to press.
        button.Navigable = false;
        return button;
    }

    /// <summary>A bold single-line label placed from the parent's bottom-left corner.</summary>
    public static Label Text(Component parent, string name, string text, float size, Color color, float x, float y, float width, float height, HorizontalAlignment alignment)
    {
        var label = UIFactory.CreateLabel(parent, name, text, size, color);
        label.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, height));
        label.Alignment = alignment;
        // Bold is the default here, so callers that want a lighter line set FontStyle after the
        // call.
        label.FontStyle = UIFontStyle.Bold;
        // The heights are fixed for one line, so a long text must not break onto a second one over
        // the row below.
        label.WordWrap = false;
        return label;
    }
}
