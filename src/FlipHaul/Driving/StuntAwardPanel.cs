using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Truck;

namespace FlipHaul.Driving;

/// <summary>
/// The stunt award at the top of the screen: the award's kind in gold beside its count, on the
/// HUD's gold-edged card. The single-player HUD and the race HUD both show awards with it.
/// </summary>
public sealed class StuntAwardPanel
{
    private StuntAwardPanel(GameObject panel, Label type, Label score)
    {
        Panel = panel;
        Type = type;
        Score = score;
    }

    public GameObject Panel { get; }

    /// <summary>The kind of award ("BACKFLIP +").</summary>
    public Label Type { get; }

    /// <summary>The count beside it.</summary>
    public Label Score { get; }

    /// <summary>Builds the card, switched off, under <paramref name="parent"/>.</summary>
    public static StuntAwardPanel Build(Component parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = StageHudLayout.Card(parent, "StuntAward", 18f);
        panel.RectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -36f), new Vec2(460f, 88f));
        var type = StageHudLayout.Text(panel, "StuntType", string.Empty, 40f, StageHudLayout.Gold, 0f, 0f, 320f, 88f, Engine.UI.Text.HorizontalAlignment.Right);
        var score = StageHudLayout.Text(panel, "StuntScore", string.Empty, 52f, Color.White, 336f, 0f, 110f, 88f, Engine.UI.Text.HorizontalAlignment.Left);
        panel.GameObject.SetActive(false);
        return new StuntAwardPanel(panel.GameObject, type, score);
    }

    /// <summary>Shows an award: its kind and its count.</summary>
    public void Show(string type, string score)
    {
        Type.Text = type;
        Score.Text = score;
        Panel.SetActive(true);
    }

    public void Hide() => Panel.SetActive(false);
}
