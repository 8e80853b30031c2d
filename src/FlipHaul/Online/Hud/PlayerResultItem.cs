using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Driving;

namespace FlipHaul.Online.Hud;

/// <summary>One row of the results table: place, name, race time, and the winner's mark on the first place.</summary>
public sealed class PlayerResultItem : Component
{
    public const float RowHeight = 52f;

    public Label? placementText;
    public Label? nameText;
    public Label? timeText;
    public GameObject? winner;

    /// <summary>A row under <paramref name="parent"/>: a band with the three labels and a hidden winner mark.</summary>
    public static PlayerResultItem Create(Component parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var band = UIFactory.CreateImage(parent, "Result", new Color(1f, 1f, 1f, 0.07f));
        band.CornerRadius = 10f;
        band.RaycastTarget = false;
        band.RectTransform.SizeDelta = new Vec2(500f, RowHeight);
        var row = band.GameObject.AddComponent<PlayerResultItem>();
        var mark = UIFactory.CreateImage(band, "Winner", StageHudLayout.Gold);
        mark.CornerRadius = 10f;
        mark.RaycastTarget = false;
        mark.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(0f, 0f), new Vec2(8f, RowHeight - 8f), new Vec2(0f, 0.5f));
        mark.GameObject.SetActive(false);
        row.winner = mark.GameObject;
        row.placementText = Text(band, "Placement", 0f, 0.16f, HorizontalAlignment.Center, StageHudLayout.Gold);
        // A player's name is shown as typed: a plain label never reads it as markup.
        row.nameText = Text(band, "Name", 0.16f, 0.66f, HorizontalAlignment.Left, Color.White);
        row.nameText.Overflow = TextOverflow.Clip;
        row.timeText = Text(band, "Time", 0.66f, 0.97f, HorizontalAlignment.Right, Color.White);
        return row;
    }

    public const string NoPlace = "-";

    public void SetResult(string name, float time, int place) => SetStanding(name, place, RaceClock.Format(time));

    /// <summary>
    /// A row of a player without a time: one still racing (no place yet, "-", and its lap) or one
    /// that did not finish (its place below the finishers, and "DNF").
    /// </summary>
    public void SetStanding(string name, int place, string standing)
    {
        placementText?.Text = place > 0 ? RaceClock.Ordinal(place) : NoPlace;
        nameText?.Text = name ?? string.Empty;
        timeText?.Text = standing ?? string.Empty;
        winner?.SetActive(place == 1);
    }

    private static Label Text(Image band, string name, float from, float to, HorizontalAlignment alignment, Color color)
    {
        var label = UIFactory.CreateLabel(band, name, string.Empty, 28f, color);
        label.RectTransform.AnchorMin = new Vec2(from, 0f);
        label.RectTransform.AnchorMax = new Vec2(to, 1f);
        label.RectTransform.SizeDelta = new Vec2(-12f, 0f);
        label.Alignment = alignment;
        label.FontStyle = UIFontStyle.Bold;
        label.WordWrap = false;
        return label;
    }
}
