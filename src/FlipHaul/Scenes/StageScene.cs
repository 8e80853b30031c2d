using System.Text.Json;
using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Audio;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Content.Textures;
using FlipHaul.Gameplay;
using FlipHaul.Managers;
using FlipHaul.Menu;
using FlipHaul.Other;
using FlipHaul.Services;
using Hillwright.Data;
using Hillwright.Generators;

namespace FlipHaul.Scenes;

/// <summary>
/// Builds a single-player stage from its records: the ground, decorations and course props, the
/// sky and backdrop, the weather, the truck, the follow camera, the HUD, the pause menu and the
/// stage's music. Stage i is build index i + 1.
/// </summary>
public static class StageScene
{
    public const float TruckLift = 1.3f;

    private static readonly Lazy<ObjectTemplate> Controls = new(CarInputSolo.CreateTemplate);

    /// <summary>Where the stage folders are; the game's own assets unless a test points elsewhere.</summary>
    public static string StagesFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "stages");

    public static void Register(GameEngine engine)
    {
        foreach (var theme in Enum.GetValues<StageTheme>())
        {
            var captured = theme;
            engine.Scenes.Register(SelectionKeys.StageBuildIndex((int)theme), StageSceneInfo.SceneName(theme), (e, s) => Build(e, s, captured));
        }
    }

    public static IEnumerable<float> Build(GameEngine engine, Scene scene, StageTheme theme)
    {
        var art = StageArt.For(theme);
        yield return 0.3f;
        var camera = AddCamera(engine, art);
        var folder = Path.Combine(StagesFolder, StageSceneInfo.Folder(theme));
        var terrain = AddTerrain(engine, art, folder, camera, theme);
        yield return 0.7f;
        var course = LoadCourse(engine, folder, theme);
        if (terrain?.chunkPool is { } pool)
        {
            PlaceCourse(engine, pool, course);
        }

        if (engine.FindFirst<InGameService>() is null)
        {
            new GameObject("Score reporter", engine).AddComponent<InGameService>();
        }

        AddHud(engine);
        AddTruck(engine, terrain, course);
        if (theme == StageTheme.Winter)
        {
            StageSceneWeather.AddSnow(engine, art["SnowFlake"]);
        }

        AddMusic(engine, theme);
        StageScenePauseMenu.Build(engine);
        yield return 1f;
    }

    /// <summary>The ground height at x, from the built chunks (the start of the ground when there is none).</summary>
    public static Vec2 GroundAt(Hillwright.Chunks.ChunkPool pool, float x)
    {
        var point = pool.GetFixedPosition(x);
        return new Vec2(point.X, point.Y);
    }

    private static Camera AddCamera(GameEngine engine, ArtSet art)
    {
        var obj = new GameObject(CameraObjectHide.MainCameraName, engine) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vec3(0f, 2f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = art["Sky"].GetPixel(0, art["Sky"].Height / 2);
        camera.FarClipPlane = 400f;
        obj.AddComponent<AudioListener>();
        obj.AddComponent<SmoothFollow2D>();
        Backdrop(engine, camera, "Sky", 300f, 0f, 0f, 1f, 400f);
        Backdrop(engine, camera, "Parallax1", 200f, 0.04f, 0.15f, 0.55f, 260f);
        Backdrop(engine, camera, "Parallax2", 140f, 0.1f, 0.1f, 0.5f, 180f);
        Backdrop(engine, camera, "Parallax3", 90f, 0.2f, 0.05f, 0.45f, 120f);
        return camera;

        void Backdrop(GameEngine e, Camera cam, string name, float depth, float scroll, float bottom, float height, float repeat)
        {
            var layer = new GameObject("Backdrop " + name, e);
            var sprite = layer.AddComponent<SpriteRenderer>();
            sprite.Texture = art[name];
            sprite.SortingOrder = -100;
            var parallax = layer.AddComponent<ParallaxLayer>();
            parallax.camera = cam;
            parallax.depth = depth;
            parallax.scroll = scroll;
            parallax.bottom = bottom;
            parallax.heightPart = height;
            parallax.repeatWidth = repeat;
        }
    }

    private static EditableTerrainGenerator? AddTerrain(GameEngine engine, ArtSet art, string folder, Camera camera, StageTheme theme)
    {
        var catalogue = StageSceneCatalogue.Create(art, theme);
        var store = new TerrainAssetStore(folder, catalogue, engine.Log);
        var terrainData = store.Load<TerrainData>(StageSceneAuthoring.TerrainFile);
        var splineData = store.Load<SplineData>(StageSceneAuthoring.SplineFile);
        var prefabs = store.Load<PrefabPoolData>(StageSceneAuthoring.PrefabsFile) ?? new PrefabPoolData();
        if (terrainData is null || splineData is null)
        {
            engine.Log.Error($"Stage '{StageSceneInfo.Title(theme)}' cannot be built: its ground records in '{folder}' are missing or broken.");
            return null;
        }

        var obj = new GameObject("Terrain", engine);
        var generator = obj.AddComponent<EditableTerrainGenerator>();
        generator.Configure(terrainData, splineData, prefabs, new StageSceneCameraView(camera), 0.2f);
        if (generator.chunkPool is { } pool)
        {
            foreach (var chunk in pool.chunks)
            {
                chunk.chunkObject.Tag = Tags.Ground;
            }

            StageSceneSkin.Apply(pool);
        }

        return generator;
    }

    private static StageSceneCourse LoadCourse(GameEngine engine, string folder, StageTheme theme)
    {
        var path = Path.Combine(folder, StageSceneAuthoring.CourseFile);
        try
        {
            return JsonSerializer.Deserialize<StageSceneCourse>(File.ReadAllText(path), StageSceneInfo.CourseJson)
                ?? throw new JsonException("the file holds null");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            engine.Log.Error($"Course record '{path}' cannot be read ({ex.Message}); the stage has no props and a finish at x = 100.");
            return new StageSceneCourse { stage = StageSceneInfo.Code(theme), finishX = 100f };
        }
    }

    private static void PlaceCourse(GameEngine engine, Hillwright.Chunks.ChunkPool pool, StageSceneCourse course)
    {
        foreach (var prop in course.props)
        {
            var ground = GroundAt(pool, prop.X);
            var ahead = GroundAt(pool, prop.X + 0.5f);
            var slope = MathF.Atan2(ahead.Y - ground.Y, ahead.X - ground.X) * MathUtil.Rad2Deg;
            StageSceneProps.Place(engine, prop, ground, slope);
        }

        StageProps.FinishLine(engine, GroundAt(pool, course.finishX), course.stage);
    }

    private static void AddHud(GameEngine engine)
    {
        ResourceManager.GetInstance(engine)!.hudPrefabSolo = Controls.Value;
        var hud = UIScriptSolo.Create(engine);
        var stunt = hud.GameObject.AddComponent<AudioSource>();
        stunt.PlayOnAwake = false;
        stunt.Clip = SoundLibrary.Clip(SoundNames.Stunt);
        stunt.OutputAudioMixerGroup = QelMixer.Group(engine, GameMixers.GameSfx);
        hud.StuntSound = stunt;
    }

    private static void AddTruck(GameEngine engine, EditableTerrainGenerator? terrain, StageSceneCourse course)
    {
        var start = terrain?.chunkPool is { } pool ? GroundAt(pool, course.startX) : new Vec2(course.startX, 0f);
        var truck = engine.Instantiate(TruckFactory.Create(), start + new Vec2(0f, TruckLift), Quat.Identity);
        var engineGroup = QelMixer.Group(engine, GameMixers.EngineSound);
        foreach (var source in truck.GetComponents<AudioSource>())
        {
            source.OutputAudioMixerGroup = engineGroup;
        }
    }

    private static void AddMusic(GameEngine engine, StageTheme theme)
    {
        var obj = new GameObject("Stage music", engine);
        var music = obj.AddComponent<AudioSource>();
        music.Clip = SoundLibrary.Clip(SoundNames.MusicFor(theme));
        music.Loop = true;
        music.Volume = 0.6f;
        music.SpatialBlend = 0f;
        music.OutputAudioMixerGroup = QelMixer.Group(engine, GameMixers.Music);
        MixerController.ApplyStored(engine);
    }
}
