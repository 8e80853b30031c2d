/*
 * Builds the canvas for watching a race and hands its bar and labels to the RaceSpectator on it,
 * which fills and toggles them as it follows trucks.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Driving;

namespace FlipHaul.Online.Hud;

/// <summary>The watching bar of a track scene: a canvas of its own, over the HUD, under the chat.</summary>
public static class RaceSpectatorLayout
{
    /// <summary>
    /// Above HudSortOrder (30) but equal to NicknameSortOrder.
    /// </summary>
    public const int CanvasOrder = 32;

    public static RaceSpectator Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = UIFactory.CreateCanvas(engine, "Spectator", CanvasOrder);
        // Sits on the canvas, not the bar, so its Update still runs while the bar is switched off.
        var spectator = canvas.GameObject.AddComponent<RaceSpectator>();
        var bar = UIFactory.CreateImage(canvas, "WatchingBar", StageHudLayout.PanelColor);
        bar.CornerRadius = 14f;
        bar.RaycastTarget = false;
        // Anchor and pivot are both top centre, so the bar spans 62 to 138 (62 + 76) units below
        // the canvas's top edge.
        bar.RectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -62f), new Vec2(560f, 76f), new Vec2(0.5f, 1f));
        spectator.watchingText = StageHudLayout.Text(bar, "Watching", string.Empty, 30f, StageHudLayout.Gold, 0f, 34f, 560f, 40f, HorizontalAlignment.Center);
        spectator.hintText = StageHudLayout.Text(bar, "Hint", string.Empty, 20f, StageHudLayout.Muted, 0f, 4f, 560f, 30f, HorizontalAlignment.Center);
        bar.GameObject.SetActive(false);
        spectator.bar = bar.GameObject;
        return spectator;
    }
}
