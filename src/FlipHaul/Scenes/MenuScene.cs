using System.Globalization;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Content.Textures;
using FlipHaul.Gameplay;
using FlipHaul.Managers;
using FlipHaul.Menu;
using FlipHaul.UI;

namespace FlipHaul.Scenes;

/// <summary>
/// Build index 6: the main menu, the truck choice with its picture and stat card, the stage
/// choice with its finishes, the volume settings and the first-run message.
/// </summary>
public static class MenuScene
{
    public const string Name = "menu";
    public const int BuildIndex = UIScriptSolo.MenuBuildIndex;
    public const string FirstRunMessage = "Welcome to FlipHaul! Hold gas to drive, flip in the air for stunt awards and reach the finish line. Escape pauses.";

    private static readonly Lazy<ArtSet> MenuArtSet = new(() => MenuArt.Create());
    private static readonly Lazy<Texture[]> StagePictures = new(() =>
        [.. Enum.GetValues<StageTheme>().AsParallel().AsOrdered().Select(t => ParallaxLayers.For(t, 7150 + (int)t * 131)[^1])]);

    public static ArtSet Art => MenuArtSet.Value;

    /// <summary>Paints the stage pictures on worker threads (painting touches no engine state); the task ends when they are done.</summary>
    public static Task PrepareStagePictures() => Task.Run(() => StagePictures.Value);

    public static void Build(GameEngine engine, Scene scene)
    {
        var camera = new GameObject("Main Camera", engine) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        camera.BackgroundColor = new Color(0.3f, 0.55f, 0.85f);
        var ui = UISystem.For(engine);
        var canvas = UIFactory.CreateCanvas(engine, "Menu");
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        Backdrop(engine, "Sky", new Vec3(0f, 0f, 20f), new Vec2(18.4f, 10.4f));
        Backdrop(engine, "Hills", new Vec3(0f, -3.4f, 10f), new Vec2(18.4f, 3.6f));
        AddWheel(engine);

        var select = canvas.GameObject.AddComponent<CarSelect>();
        var main = Screen(canvas, "MainMenu");
        var trucks = Screen(canvas, "CarMenu");
        var stages = Screen(canvas, "StageMenu");
        var settings = Screen(canvas, "SettingMenu");
        BuildMain(main, trucks, stages, settings);
        MenuSceneTrucks.Build(trucks, select);
        MenuSceneStages.Build(stages, select, StagePictures.Value, Store(engine));
        BuildSettings(settings);
        var loading = UIFactory.CreateView(canvas, "LoadingMenu");
        loading.RectTransform.Stretch();
        UIFactory.CreateImage(loading, "Shade", new Color(0f, 0f, 0f, 0.6f)).RectTransform.Stretch();
        MenuWidgets.Title(loading, "Loading...", 340f, 56f);
        loading.GameObject.SetActive(false);
        var message = BuildMessage(canvas, main.GetComponent<UIScreen>()!);

        // The main screen starts switched off like the others, so its focus is given here; it
        // is the first screen of the menu, with no way back from it.
        var mainScreen = main.GetComponent<UIScreen>()!;
        UIScreen.Focus(mainScreen);
        mainScreen.previousScreen = null;
        main.GameObject.AddComponent<MainUIScreen>();
        main.GetComponent<UIScreen>()!.OpenFirstMessage();
        ui.CancelPressed += () => Back(engine);
        ui.Refresh();
        SelectFirst(ui, message.IsVisible ? message : main);
        AudioManager.PlayMusic(SoundNames.MusicMenu);
        ReportStartUp(engine);
    }

    private static bool _startUpReported;

    /// <summary>Logs once how long the game took from the start of the process to its first menu.</summary>
    private static void ReportStartUp(GameEngine engine)
    {
        if (_startUpReported)
        {
            return;
        }

        _startUpReported = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        engine.Log.Info($"Menu ready after {since.TotalMilliseconds:0} ms");
    }

    /// <summary>Escape and the gamepad's back button leave the open screen for the one before it.</summary>
    private static void Back(GameEngine engine)
    {
        var views = ViewManager.For(engine);
        if (views.IsVisible(ViewManager.DefaultCategory, "MessageAlert") || UIScreen.activeScreen is not { previousScreen: not null } screen)
        {
            return;
        }

        AudioManager.Play(SoundNames.ClickBack, Audio.MixerTarget.UI);
        screen.Back();
        SelectFirst(UISystem.For(engine), UIScreen.activeScreen);
    }

    public static void SelectFirst(UISystem ui, Component? panel)
    {
        var first = panel?.GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Navigable);
        if (first is not null)
        {
            ui.Select(first);
        }
    }

    private static UIView Screen(Canvas canvas, string name)
    {
        var view = UIFactory.CreateView(canvas, name);
        view.RectTransform.Stretch();
        view.GameObject.AddComponent<UIScreen>();
        view.GameObject.SetActive(false);
        return view;
    }

    /// <summary>Opens a screen with <paramref name="selected"/> (or its first button) selected, so Enter goes on at once.</summary>
    private static void Go(UIView from, UIView to, string? selected = null)
    {
        AudioManager.Play(SoundNames.Click, Audio.MixerTarget.UI);
        UIScreen.Focus(to.GetComponent<UIScreen>());
        var ui = UISystem.For(from.Engine);
        var preferred = to.GameObject.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == selected);
        if (preferred is not null)
        {
            ui.Select(preferred);
            return;
        }

        SelectFirst(ui, to);
    }

    private static void BuildMain(UIView main, UIView trucks, UIView stages, UIView settings)
    {
        var title = MenuWidgets.Title(main, "FlipHaul", 560f, 110f);
        title.RectTransform.Place(Vec2.Zero, new Vec2(0f, 560f), new Vec2(0f, 150f), new Vec2(0f, 0.5f));
        title.RectTransform.AnchorMax = new Vec2(1f, 0f);
        var tagline = MenuWidgets.Text(main, "Side-view truck stunts", 0f, 455f, 1280f, 40f, 28f, new Color(0.1f, 0.16f, 0.3f));
        tagline.Alignment = HorizontalAlignment.Center;
        var column = UIFactory.CreateElement("Buttons", main);
        column.Place(new Vec2(0.5f, 0f), new Vec2(0f, 60f), new Vec2(340f, 380f), new Vec2(0.5f, 0f));
        MenuWidgets.Button(column, "Play", Art, 0f, 290f, 340f, 80f, 34f).OnClick += () => Go(main, stages, MenuSceneStages.DriveButton);
        MenuWidgets.Button(column, "Trucks", Art, 0f, 195f, 340f).OnClick += () => Go(main, trucks);
        MenuWidgets.Button(column, "Settings", Art, 0f, 105f, 340f).OnClick += () => Go(main, settings);
        MenuWidgets.Button(column, "Quit", Art, 0f, 15f, 340f).OnClick += () => main.Engine.Quit();
    }

    private static void BuildSettings(UIView settings)
    {
        var panel = MenuWidgets.Panel(settings, "Panel", Art, 580f, 460f);
        MenuWidgets.Title(panel, "Settings", 400f);
        var mixer = panel.GameObject.AddComponent<MixerController>();
        mixer.MusicSlider = MenuWidgets.VolumeRow(panel, "Music", 320f);
        mixer.SFXSlider = MenuWidgets.VolumeRow(panel, "Effects", 250f);
        mixer.EngineSlider = MenuWidgets.VolumeRow(panel, "Engine", 180f);
        var back = MenuWidgets.Button(panel, "Back", Art, 165f, 40f, 250f);
        back.OnClick += () => settings.GetComponent<UIScreen>()!.Back();
    }

    private static UIView BuildMessage(Canvas canvas, UIScreen main)
    {
        var view = UIFactory.CreateView(canvas, "MessageAlert");
        view.RectTransform.Stretch();
        UIFactory.CreateImage(view, "Shade", new Color(0f, 0f, 0f, 0.5f)).RectTransform.Stretch();
        var panel = MenuWidgets.Panel(view, "Panel", Art, 620f, 360f);
        MenuWidgets.Title(panel, "Hello, driver!", 300f, 40f);
        var text = MenuWidgets.Text(panel, FirstRunMessage, 50f, 120f, 520f, 140f, 24f);
        text.Alignment = HorizontalAlignment.Center;
        var ok = MenuWidgets.Button(panel, "OK", Art, 190f, 30f, 240f);
        ok.OnClick += () =>
        {
            main.CloseEarlyAccessMessage();
            SelectFirst(UISystem.For(view.Engine), main);
        };
        view.GameObject.AddComponent<ModalScope>();
        view.GameObject.SetActive(false);
        return view;
    }

    private static void Backdrop(GameEngine engine, string name, Vec3 position, Vec2 size)
    {
        var obj = new GameObject("Backdrop " + name, engine);
        obj.Transform.Position = position;
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Texture = Art[name];
        // Shown once, never tiled: wrapping would bleed the bottom row along the top edge.
        sprite.Texture.Repeat = false;
        sprite.Size = size;
        sprite.SortingOrder = -100;
    }

    /// <summary>A big truck wheel turning in the corner of the menu.</summary>
    private static void AddWheel(GameEngine engine)
    {
        var wheel = new GameObject("Menu wheel", engine);
        wheel.Transform.Position = new Vec3(-7.6f, -3.2f, 0f);
        var look = TruckLook.Wheel(1.4f);
        wheel.AddComponent<MeshFilter>().Mesh = look.Mesh;
        wheel.AddComponent<MeshRenderer>().Materials = look.Materials;
        wheel.AddComponent<WheelSpin>();
    }

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static SettingsStore? Store(GameEngine engine) => engine.GetSubsystem<SettingsSubsystem>()?.Store;
}
