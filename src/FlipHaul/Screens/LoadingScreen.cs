using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Identity;

namespace FlipHaul.Screens;

/// <summary>
/// A cover over the whole window while a scene loads, with the scene's progress: between the old
/// scene's end and the new one's first frame there is no camera, and the window would show black.
/// It lives across scene loads and shows itself only while a load is under way.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const float BarWidth = 480f;
    public static readonly Color Cover = new(0.09f, 0.13f, 0.24f);

    public GameObject? panel;
    public Image? fill;
    public Label? caption;

    /// <summary>Whether the cover is up.</summary>
    public bool Shown => panel is not null && panel && panel.ActiveSelf;

    /// <summary>The one loading screen of the engine, made on first use.</summary>
    public static LoadingScreen Ensure(GameEngine engine)
    {
        if (engine.FindFirst<LoadingScreen>() is { } existing)
        {
            return existing;
        }

        var canvas = UIFactory.CreateCanvas(engine, "Loading screen", sortOrder: 1000);
        engine.Scenes.DontDestroyOnLoad(canvas.GameObject);
        var screen = canvas.GameObject.AddComponent<LoadingScreen>();
        var cover = UIFactory.CreateImage(canvas, "Cover", Cover);
        cover.RectTransform.Stretch();
        screen.panel = cover.GameObject;
        screen.caption = UIFactory.CreateLabel(cover, "Caption", "Loading...", 44f, new Color(1f, 0.83f, 0.23f));
        screen.caption.FontStyle = UIFontStyle.Bold;
        screen.caption.Alignment = HorizontalAlignment.Center;
        screen.caption.RectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 50f), new Vec2(800f, 64f));
        var track = UIFactory.CreateImage(cover, "Track", new Color(1f, 1f, 1f, 0.15f));
        track.CornerRadius = 10f;
        track.RectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -20f), new Vec2(BarWidth + 8f, 28f));
        screen.fill = UIFactory.CreateImage(track, "Fill", new Color(1f, 0.6f, 0.18f));
        screen.fill.CornerRadius = 8f;
        screen.Show(null);
        return screen;
    }

    /// <summary>The launch scene shows its own loading bar and the menu after it builds in one step: no cover over it.</summary>
    protected override void LateUpdate() =>
        Show(Engine.Scenes.ActiveSceneIndex == BuildIndices.Launch && Engine.Scenes.ActiveScene.IsLoaded ? null : Engine.Scenes.CurrentLoad);

    private void Show(SceneLoadOperation? load)
    {
        if (panel is null || !panel)
        {
            return;
        }

        if (panel.ActiveSelf != (load is not null))
        {
            panel.SetActive(load is not null);
        }

        if (load is null)
        {
            return;
        }

        fill?.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(4f, 0f), new Vec2(BarWidth * Math.Clamp(load.Progress, 0f, 1f), 20f), new Vec2(0f, 0.5f));
    }
}
