using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;

namespace FlipHaul.Driving;

/// <summary>
/// Builds the stage HUD's panels: the stunt award at the top of the screen, and the finish panel
/// ("General", "FinishMenu") with the stage title, the scores and the restart and back buttons.
/// </summary>
public static class StageHudLayout
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.13f, 0.86f);
    public static readonly Color Gold = new(1f, 0.83f, 0.23f);
    public static readonly Color Muted = new(0.78f, 0.82f, 0.9f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.4f);

    public static void Build(UIScriptSolo hud, Canvas canvas)
    {
        BuildAward(hud, canvas);
        BuildFinish(hud, canvas);
    }

    private static void BuildAward(UIScriptSolo hud, Canvas canvas)
    {
        var panel = Card(canvas, "StuntAward", 18f);
        panel.RectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -36f), new Vec2(460f, 88f));
        hud.StuntType = Text(panel, "StuntType", string.Empty, 40f, Gold, 0f, 0f, 320f, 88f, HorizontalAlignment.Right);
        hud.StuntScore = Text(panel, "StuntScore", string.Empty, 52f, Color.White, 336f, 0f, 110f, 88f, HorizontalAlignment.Left);
        hud.StuntAward = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    private static void BuildFinish(UIScriptSolo hud, Canvas canvas)
    {
        var view = UIFactory.CreateView(canvas, UIScriptSolo.FinishMenuView);
        view.ShowAnimation = ViewAnimation.SlideFromTop;
        view.Duration = 0.35f;
        UIFactory.CreatePanel(view, "Dim", Dim);
        var card = Card(view, "Card", 24f);
        card.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600f, 470f));
        hud.TitleText = Rich(Text(card, "TitleText", string.Empty, 46f, Gold, 0f, 380f, 600f, 70f, HorizontalAlignment.Center));
        hud.ScoreTitle = Rich(Text(card, "ScoreTitle", string.Empty, 30f, Color.White, 60f, 310f, 360f, 46f, HorizontalAlignment.Left));
        hud.TrackScore = Value(card, "TrackScore", 310f);
        Text(card, "LegendTitle", "Legend Score", 30f, Muted, 60f, 258f, 360f, 46f, HorizontalAlignment.Left);
        hud.LegendText = Value(card, "LegendText", 258f);
        Text(card, "BackflipTitle", "Backflips", 30f, Muted, 60f, 206f, 360f, 46f, HorizontalAlignment.Left);
        hud.BfText = Value(card, "BfText", 206f);
        Text(card, "FrontflipTitle", "Frontflips", 30f, Muted, 60f, 154f, 360f, 46f, HorizontalAlignment.Left);
        hud.FfText = Value(card, "FfText", 154f);
        hud.RestartButton = FinishButton(card, "Restart", 60f);
        hud.BackButton = FinishButton(card, "Menu", 320f);
        Text(card, "Keys", "R / Enter  restart      Esc  menu", 18f, Muted, 0f, 14f, 600f, 24f, HorizontalAlignment.Center);
        view.GameObject.SetActive(false);
    }

    private static Image Card(Component parent, string name, float radius)
    {
        var card = UIFactory.CreateImage(parent, name, PanelColor);
        card.CornerRadius = radius;
        card.OutlineWidth = 3f;
        card.OutlineColor = Gold;
        return card;
    }

    private static Label Value(Image card, string name, float y) =>
        Rich(Text(card, name, string.Empty, 34f, Color.White, 420f, y, 120f, 46f, HorizontalAlignment.Right));

    private static Label Rich(Label label)
    {
        label.RichText = true;
        label.FontStyle = UIFontStyle.Bold;
        return label;
    }

    private static Button FinishButton(Image card, string text, float x)
    {
        var button = UIFactory.CreateButton(card, text, text, 28f);
        button.RectTransform.Place(Vec2.Zero, new Vec2(x, 52f), new Vec2(220f, 64f));
        ((Image)button.TargetGraphic!).Color = Gold;
        return button;
    }

    private static Label Text(Component parent, string name, string text, float size, Color color, float x, float y, float width, float height, HorizontalAlignment alignment)
    {
        var label = UIFactory.CreateLabel(parent, name, text, size, color);
        label.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, height));
        label.Alignment = alignment;
        label.FontStyle = UIFontStyle.Bold;
        label.WordWrap = false;
        return label;
    }
}
