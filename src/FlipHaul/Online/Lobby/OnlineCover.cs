/*
 * Finds or builds the dark full-screen fade panel by name, so repeated calls to Ensure share one
 * fader, which starts transparent and inactive.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Screens;

namespace FlipHaul.Online.Lobby;

/// <summary>The full-screen cover that the session's scene switcher fades in before a scene load and out after it; kept across loads.</summary>
public static class OnlineCover
{
    public const string Name = "Online cover";

    public static CanvasFader Ensure(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Inactive objects must be searched too: the panel is switched off when built, so an
        // active-only search would miss it and build a second cover.
        if (engine.FindAll<CanvasFader>(includeInactive: true).FirstOrDefault(f => f.GameObject.Name == Name) is { } kept)
        {
            return kept;
        }

        var canvas = UIFactory.CreateCanvas(engine, Name + " canvas", sortOrder: 90);
        // Keeping the canvas keeps the panel under it, so the search above still finds it after a
        // scene load.
        engine.DontDestroyOnLoad(canvas.GameObject);
        var panel = UIFactory.CreatePanel(canvas, Name, new Color(0.04f, 0.05f, 0.09f));
        panel.RectTransform.Stretch();
        var fader = panel.GameObject.AddComponent<CanvasFader>();
        fader.group = panel.GameObject.AddComponent<CanvasGroup>();
        fader.group.Alpha = 0f;
        fader.fadeInTime = 0.25f;
        fader.fadeOutTime = 0.5f;
        panel.GameObject.SetActive(false);
        return fader;
    }
}
