using System.Collections;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Adverts;
using FlipHaul.Audio;
using FlipHaul.Caching;
using FlipHaul.Display;
using FlipHaul.Identity;
using FlipHaul.Menu;

namespace FlipHaul.Scenes;

/// <summary>
/// Build index 0: a title card with a progress bar while the menu's art and pictures are made,
/// then the menu. The card's first frame waits for nothing; the sound effects are made beside the
/// menu and join the audio service's bank when ready.
/// </summary>
public static class LaunchScene
{
    public const string Name = "launch";
    public const int BuildIndex = BuildIndices.Launch;
    public const string LoadingText = "Loading...";

    /// <summary>The card's sky until the menu's art is painted (the painted sky's upper tone, which the title reads well on).</summary>
    public static readonly Color SkyBeforeArt = new(0.2f, 0.42f, 0.78f);

    /// <summary>Adds the frame limiter to the engine's audio objects; the desktop game turns it on, headless runs leave it off.</summary>
    public static void UseFrameLimiter(GameEngine engine) => CacheRegistry.Of<LaunchChoices>(engine).FrameLimiter = true;

    public static void Build(GameEngine engine, Scene scene)
    {
        var camera = new GameObject("Main Camera", engine) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.09f, 0.11f, 0.16f);
        var canvas = UIFactory.CreateCanvas(engine, "Launch");
        // The card shows at once in plain colours; the painted sky and hills come in when painted.
        var sky = UIFactory.CreatePanel(canvas, "Sky", SkyBeforeArt);
        var hills = UIFactory.CreateImage(canvas, "Hills", Color.White);
        hills.GameObject.SetActive(false);
        hills.RectTransform.Place(Vec2.Zero, Vec2.Zero, new Vec2(0f, 260f), Vec2.Zero);
        hills.RectTransform.AnchorMax = new Vec2(1f, 0f);
        var title = MenuWidgets.Title(canvas, "FlipHaul", 470f, 96f);
        title.RectTransform.Place(new Vec2(0f, 0f), new Vec2(0f, 470f), new Vec2(0f, 130f), new Vec2(0f, 0.5f));
        title.RectTransform.AnchorMax = new Vec2(1f, 0f);
        var track = UIFactory.CreateImage(canvas, "Progress", new Color(0f, 0f, 0f, 0.45f));
        track.CornerRadius = 12f;
        track.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 170f), new Vec2(520f, 28f));
        var fill = UIFactory.CreateImage(track, "Fill", UIFactory.AccentColor);
        fill.CornerRadius = 10f;
        var caption = UIFactory.CreateLabel(canvas, "Caption", LoadingText, 26f);
        caption.Alignment = HorizontalAlignment.Center;
        caption.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 215f), new Vec2(520f, 40f));
        var loader = canvas.GameObject.AddComponent<LaunchLoader>();
        loader.fill = fill;
        loader.sky = sky;
        loader.hills = hills;
        AdsSetup.Place(engine);
        UISystem.Of(engine).Refresh();
    }

    /// <summary>Creates the audio service; its banks fill as the sounds are made.</summary>
    public static AudioManager CreateAudioManager(GameEngine engine)
    {
        if (engine.FindFirst<AudioManager>() is { } existing)
        {
            return existing;
        }

        var obj = new GameObject("AudioManager", engine);
        obj.SetActive(false);
        var manager = obj.AddComponent<AudioManager>();
        AudioManager.FillBanks(manager);
        if (CacheRegistry.Of<LaunchChoices>(engine).FrameLimiter)
        {
            obj.AddComponent<Vsync>();
        }

        obj.SetActive(true);
        if (CacheRegistry.Of<LaunchChoices>(engine).FrameLimiter)
        {
            // The limiter starts at its own rate; the player's cap and vertical sync hold from the first frame.
            Settings.SettingsApplier.ApplyFrameRate(engine, Settings.PlayerSettings.StoreOf(engine));
        }

        return manager;
    }

    private sealed class LaunchChoices
    {
        public bool FrameLimiter { get; set; }
    }
}
