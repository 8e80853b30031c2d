using System.Globalization;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Adverts;
using FlipHaul.Audio;
using FlipHaul.Caching;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Content.Textures;
using FlipHaul.Identity;
using FlipHaul.Menu;
using FlipHaul.Online.Lobby;
using FlipHaul.Screens;
using FlipHaul.Services.Consent;
using FlipHaul.Truck;

namespace FlipHaul.Scenes;

/// <summary>
/// Build index 6: the main menu, the truck choice with its picture and stat card, the stage
/// choice with its finishes, the volume settings and the first-run message.
/// </summary>
public static class MenuScene
{
    public const string Name = "menu";
    public const int BuildIndex = BuildIndices.Menu;
    public const string FirstRunMessage =
        "Welcome to FlipHaul! Right or D drives, Left or A brakes and reverses, Q and E tip the truck back and forth, on the ground too. " +
        "R resets the truck, Esc pauses, F1 lists the keys and F11 switches to full screen. Land flips and reach the finish line!";

    /// <summary>The menu's art of an engine, painted there on first use.</summary>
    /// <summary>Keeps the stage pictures in <paramref name="cache"/> between runs; set before the launch scene asks for them.</summary>
    public static void UsePictureCache(GameEngine engine, PictureCache cache) => CacheRegistry.Of<MenuContent>(engine).PictureCache = cache;

    public static ArtSet ArtOf(GameEngine engine) => CacheRegistry.Of<MenuContent>(engine).Art.Value;

    /// <summary>The stage pictures of the engine, one per stage theme in theme order.</summary>
    public static Texture[] StagePicturesOf(GameEngine engine) => CacheRegistry.Of<MenuContent>(engine).StagePictures.Value;

    /// <summary>Paints the engine's stage pictures on worker threads (painting touches no engine state); the task ends when they are done.</summary>
    public static Task PrepareStagePictures(GameEngine engine)
    {
        var pictures = CacheRegistry.Of<MenuContent>(engine).StagePictures;
        return Task.Run(() => pictures.Value);
    }

    public static void Build(GameEngine engine, Scene scene)
    {
        var camera = new GameObject("Main Camera", engine) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        camera.BackgroundColor = new Color(0.3f, 0.55f, 0.85f);
        var ui = UISystem.Of(engine);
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
        var online = OnlineMenuLayout.Build(canvas, main.GetComponent<UIScreen>()!, ArtOf(engine), OnlineBack);
        online.prepare = () => TrackPictures.Fill(engine);
        BuildMain(main, trucks, stages, settings, online);
        Services.Screens.ServicesMenu.Build(main, ArtOf(engine)["Button"], ArtOf(engine)["Panel"]);
        MenuSceneTrucks.Build(trucks, select);
        MenuSceneStages.Build(stages, select, CacheRegistry.Of<MenuContent>(engine).StagePictures.Value, Store(engine));
        MenuSceneSettings.Build(settings);
        LoadingView.Build(canvas);
        var message = BuildMessage(canvas, main.GetComponent<UIScreen>()!);
        AdsSetup.Place(engine);
        NativeAdPanel.Build(main);

        // The main screen starts switched off like the others, so its focus is given here; it
        // is the first screen of the menu, with no way back from it.
        var mainScreen = main.GetComponent<UIScreen>()!;
        UIScreen.Focus(mainScreen);
        mainScreen.previousScreen = null;
        main.GameObject.AddComponent<MainUIScreen>();
        main.GetComponent<UIScreen>()!.OpenFirstMessage();
        ui.CancelPressed += () => Back(engine, online);
        ui.Refresh();
        SelectFirst(ui, message.IsVisible ? message : main);
        if (OnlineMenuLayout.InSession(engine))
        {
            online.ReturnToRoom();
        }
        AudioManager.PlayMusic(engine, SoundNames.MusicMenu);
        ReportStartUp(engine);
    }

    /// <summary>Logs once per engine how long the game took from the start of the process to its first menu.</summary>
    private static void ReportStartUp(GameEngine engine)
    {
        var content = CacheRegistry.Of<MenuContent>(engine);
        if (content.StartUpReported)
        {
            return;
        }

        content.StartUpReported = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        engine.Log.Info($"Menu ready after {since.TotalMilliseconds:0} ms");
    }

    /// <summary>Escape and the gamepad's back button leave the open screen for the one before it.</summary>
    private static void Back(GameEngine engine, Online.Lobby.OnlineMenu online)
    {
        var views = ViewManager.Of(engine);
        if (OverlayLock.IsHeld(engine) || views.IsVisible(ViewManager.DefaultCategory, "MessageAlert") || UIScreen.ActiveOn(engine) is not { previousScreen: not null } screen)
        {
            return;
        }

        if (ReferenceEquals(screen, online.screen) && online.Back())
        {
            AudioManager.Play(engine, SoundNames.ClickBack, Audio.MixerTarget.UI);
            return;
        }

        AudioManager.Play(engine, SoundNames.ClickBack, Audio.MixerTarget.UI);
        screen.Back();
        SelectFirst(UISystem.Of(engine), UIScreen.ActiveOn(engine));
    }

    /// <summary>A screen's Back button: the screen before it, as Escape does.</summary>
    public static void BackFrom(UIView screen)
    {
        if (screen.GetComponent<UIScreen>() is not { previousScreen: not null } ui)
        {
            return;
        }

        AudioManager.Play(screen.Engine, SoundNames.ClickBack, Audio.MixerTarget.UI);
        ui.Back();
        SelectFirst(UISystem.Of(screen.Engine), UIScreen.ActiveOn(screen.Engine));
    }

    /// <summary>The online choice panel's back button: leaves the session lobby and returns to the main menu.</summary>
    public static void OnlineBack(Online.Lobby.OnlineMenu online)
    {
        ArgumentNullException.ThrowIfNull(online);
        if (online.Back() || online.screen is not { previousScreen: not null } screen)
        {
            return;
        }

        AudioManager.Play(online.Engine, SoundNames.ClickBack, Audio.MixerTarget.UI);
        screen.Back();
        SelectFirst(UISystem.Of(online.Engine), UIScreen.ActiveOn(online.Engine));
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
        AudioManager.Play(from.Engine, SoundNames.Click, Audio.MixerTarget.UI);
        UIScreen.Focus(to.GetComponent<UIScreen>());
        var ui = UISystem.Of(from.Engine);
        var preferred = to.GameObject.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == selected);
        if (preferred is not null)
        {
            ui.Select(preferred);
            return;
        }

        SelectFirst(ui, to);
    }

    private static void BuildMain(UIView main, UIView trucks, UIView stages, UIView settings, Online.Lobby.OnlineMenu online)
    {
        var title = MenuWidgets.Title(main, "FlipHaul", 560f, 110f);
        title.RectTransform.Place(Vec2.Zero, new Vec2(0f, 560f), new Vec2(0f, 150f), new Vec2(0f, 0.5f));
        title.RectTransform.AnchorMax = new Vec2(1f, 0f);
        var tagline = MenuWidgets.Text(main, "Side-view truck stunts", 0f, 455f, 0f, 40f, 28f, new Color(0.1f, 0.16f, 0.3f));
        // Spans the screen's width whatever its shape, so the centred text sits under the title.
        tagline.RectTransform.AnchorMax = new Vec2(1f, 0f);
        tagline.Alignment = HorizontalAlignment.Center;
        var column = UIFactory.CreateElement("Buttons", main);
        column.Place(new Vec2(0.5f, 0f), new Vec2(0f, 60f), new Vec2(340f, 380f), new Vec2(0.5f, 0f));
        var art = ArtOf(main.Engine);
        MenuWidgets.Button(column, "Play", art, 0f, 303f, 340f, 74f, 34f).OnClick += () => Go(main, stages, MenuSceneStages.DriveButton);
        MenuWidgets.Button(column, "Online", art, 0f, 231f, 340f, 62f).OnClick += () =>
        {
            AudioManager.Play(main.Engine, SoundNames.Click, Audio.MixerTarget.UI);
            online.Open();
        };
        MenuWidgets.Button(column, "Trucks", art, 0f, 159f, 340f, 62f).OnClick += () => Go(main, trucks);
        MenuWidgets.Button(column, "Settings", art, 0f, 87f, 340f, 62f).OnClick += () => Go(main, settings);
        MenuWidgets.Button(column, "Quit", art, 0f, 15f, 340f, 62f).OnClick += () => main.Engine.Quit();
    }

    private static UIView BuildMessage(Canvas canvas, UIScreen main)
    {
        var view = UIFactory.CreateView(canvas, "MessageAlert");
        view.RectTransform.Stretch();
        UIFactory.CreateImage(view, "Shade", new Color(0f, 0f, 0f, 0.5f)).RectTransform.Stretch();
        var art = ArtOf(view.Engine);
        var panel = MenuWidgets.Panel(view, "Panel", art, 660f, 420f);
        MenuWidgets.Title(panel, "Hello, driver!", 360f, 40f);
        var text = MenuWidgets.Text(panel, FirstRunMessage, 50f, 115f, 560f, 200f, 23f);
        text.Alignment = HorizontalAlignment.Center;
        var ok = MenuWidgets.Button(panel, "OK", art, 210f, 30f, 240f);
        ok.OnClick += () =>
        {
            main.CloseEarlyAccessMessage();
            SelectFirst(UISystem.Of(view.Engine), main);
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
        sprite.Texture = ArtOf(engine)[name];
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

    /// <summary>
    /// The menu's art of one engine, kept across its visits: copies of what is painted once per
    /// process (the painted art is never handed out, so it stays as painted).
    /// </summary>
    private sealed class MenuContent
    {
        private static readonly Lock ArtGate = new();
        private static ArtSet? _paintedArt;

        private const int PictureSeed = 7150;
        private const int PictureSeedStep = 131;
        private static readonly Lock PaintGate = new();
        private static Texture[]? _paintedStagePictures;

        public MenuContent()
        {
            StagePictures = new(() => [.. PaintedStagePictures(PictureCache).Select(ArtSet.CopyOf)]);
            Art = new(() => PaintedArt(PictureCache).Copy());
        }

        public Lazy<ArtSet> Art { get; }

        public Lazy<Texture[]> StagePictures { get; }

        /// <summary>Where the stage pictures are kept between runs; without one they are painted on every start.</summary>
        public PictureCache? PictureCache { get; set; }

        public bool StartUpReported { get; set; }

        /// <summary>The menu's own art, painted once per process.</summary>
        private static ArtSet PaintedArt(PictureCache? cache)
        {
            lock (ArtGate)
            {
                return _paintedArt ??= cache is null
                    ? MenuArt.Create()
                    : ArtSet.Of(cache.GetOrMake("menu-art", "default", () => [.. MenuArt.Create().Textures.Values]));
            }
        }

        /// <summary>The stage choice shows each stage's near backdrop layer: only that layer is painted, once per process.</summary>
        private static Texture[] PaintedStagePictures(PictureCache? cache)
        {
            lock (PaintGate)
            {
                return _paintedStagePictures ??= cache is null
                    ? Paint()
                    : [.. cache.GetOrMake("stage-pictures", $"{PictureSeed}/{PictureSeedStep}/{ParallaxLayers.LayerCount - 1}/{string.Join(',', Enum.GetNames<StageTheme>())}", Paint)];
            }
        }

        private static Texture[] Paint() =>
            [.. Enum.GetValues<StageTheme>().AsParallel().AsOrdered().Select(t => ParallaxLayers.Layer(t, PictureSeed + (int)t * PictureSeedStep, ParallaxLayers.LayerCount - 1))];
    }
}
