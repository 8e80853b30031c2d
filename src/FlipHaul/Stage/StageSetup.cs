using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Audio;
using FlipHaul.Caching;
using FlipHaul.Cameras;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Driving;
using FlipHaul.Garage;
using FlipHaul.Services;
using Hillwright.Render;

namespace FlipHaul.Stage;

/// <summary>
/// Puts together a single-player stage in one call: the follow camera with the sky and parallax
/// layers, the score reporter, the driving controls template, the stage HUD, the ground from
/// terrain records, the course props and finish of a course record when the folder has one, and the
/// truck on the ground at the start.
/// </summary>
public static class StageSetup
{
    public const float DefaultStartX = 4f;
    public const float StartHeight = 1.1f;

    /// <summary>
    /// Builds the stage whose finish line scores <paramref name="stage"/>, on the records in
    /// <paramref name="terrainFolder"/>. A course record there places the props and the finish and
    /// says where the truck starts. Without readable ground records the fault is logged and the
    /// truck stands on a plain strip of ground, so the scene still opens. The truck is
    /// <paramref name="truck"/>, or the standard one when none is given.
    /// </summary>
    public static StageObjects Build(GameEngine engine, StageInfo stage, string terrainFolder, float startX = DefaultStartX, ObjectTemplate? truck = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(stage);
        var theme = ThemeOf(stage.Code);
        var course = StageCourse.Load(engine, terrainFolder, stage.Code);
        startX = course?.startX ?? startX;
        var (camera, follow) = AddCamera(engine, theme, startX);
        var templates = CacheRegistry.Of(engine, static e => new Templates(e));
        ResourceManager.GetInstance(engine)!.hudPrefabSolo = templates.Controls;
        if (engine.FindFirst<InGameService>() is null)
        {
            new GameObject("Score reporter", engine).AddComponent<InGameService>();
        }

        var hud = AddHud(engine);
        var terrain = StageTerrain.Build(engine, terrainFolder, theme, stage.Code, new CameraCullingView(camera));
        if (terrain is null)
        {
            AddFallbackGround(engine);
        }
        else
        {
            StageBackdrop.CoverWith(camera, terrain.chunkPool!);
        }

        course?.Place(engine, terrain);
        var start = new Vec2(startX, StageTerrain.GroundHeight(terrain, startX) + StartHeight);
        camera.Transform.Position = new Vec3(start.X, start.Y, camera.Transform.Position.Z);
        var controller = engine.Instantiate(truck ?? templates.Truck, start, Quat.Identity).GetComponent<CarControllerSolo>()!;
        RouteEngineSound(engine, controller);
        return new StageObjects(camera, follow, terrain, controller, hud, engine.FindFirst<FinishTrigger>(includeInactive: true));
    }

    /// <summary>
    /// A run on endless ground: the camera, score reporter, controls and HUD of a stage, the ground
    /// <paramref name="ground"/> builds (a plain strip when it builds none), and the truck standing on
    /// it at <paramref name="startX"/>, which the ground then grows ahead of.
    /// </summary>
    public static EndlessStageObjects BuildEndless(GameEngine engine, StageInfo stage, Func<ICullingView, Hillwright.Generators.EndlessTerrainGenerator?> ground, float startX = DefaultStartX, ObjectTemplate? truck = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(ground);
        var (camera, follow) = AddCamera(engine, ThemeOf(stage.Code), startX);
        var templates = CacheRegistry.Of(engine, static e => new Templates(e));
        ResourceManager.GetInstance(engine)!.hudPrefabSolo = templates.Controls;
        if (engine.FindFirst<InGameService>() is null)
        {
            new GameObject("Score reporter", engine).AddComponent<InGameService>();
        }

        var hud = AddHud(engine);
        var terrain = ground(new CameraCullingView(camera));
        if (terrain?.chunkPool is { } pool)
        {
            StageBackdrop.CoverWith(camera, pool);
        }
        else
        {
            AddFallbackGround(engine);
        }

        var start = new Vec2(startX, StageTerrain.GroundHeight(terrain, startX) + StartHeight);
        camera.Transform.Position = new Vec3(start.X, start.Y, camera.Transform.Position.Z);
        var controller = engine.Instantiate(truck ?? templates.Truck, start, Quat.Identity).GetComponent<CarControllerSolo>()!;
        RouteEngineSound(engine, controller);
        if (terrain is not null)
        {
            terrain.leadBody = controller.Body;
        }

        return new EndlessStageObjects(camera, follow, terrain, controller, hud);
    }

    /// <summary>
    /// The scenery of a stage without its run: the follow camera with sky and parallax, and the
    /// ground from the terrain records in <paramref name="terrainFolder"/> (a plain strip when they
    /// cannot be read). Online tracks stand on it. Without <paramref name="cullGround"/> every piece
    /// of ground stays switched on: a race has cars far from this machine's camera, and a car
    /// moved across a loop's join lands where the camera has not been.
    /// </summary>
    public static (Camera Camera, SmoothFollow2D Follow, Hillwright.Generators.EditableTerrainGenerator? Terrain) BuildScenery(GameEngine engine, StageInfo stage, string terrainFolder, float startX, bool cullGround = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(stage);
        var theme = ThemeOf(stage.Code);
        var (camera, follow) = AddCamera(engine, theme, startX);
        var terrain = StageTerrain.Build(engine, terrainFolder, theme, stage.Code, cullGround ? new CameraCullingView(camera) : null);
        if (terrain is null)
        {
            AddFallbackGround(engine);
        }
        else
        {
            StageBackdrop.CoverWith(camera, terrain.chunkPool!);
        }

        return (camera, follow, terrain);
    }

    public static StageTheme ThemeOf(string code) => code switch
    {
        StageCodes.Winter => StageTheme.Winter,
        StageCodes.City => StageTheme.City,
        StageCodes.WildWest => StageTheme.WildWest,
        _ => StageTheme.Summer,
    };

    private static (Camera Camera, SmoothFollow2D Follow) AddCamera(GameEngine engine, StageTheme theme, float startX)
    {
        var obj = new GameObject(CameraObjectHide.MainCameraName, engine) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vec3(startX, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        obj.AddComponent<AudioListener>();
        var follow = obj.AddComponent<SmoothFollow2D>();
        StageBackdrop.Add(engine, camera, StageArtCache.Of(engine, theme));
        return (camera, follow);
    }

    private static UIScriptSolo AddHud(GameEngine engine)
    {
        var hud = UIScriptSolo.Create(engine);
        var sound = hud.GameObject.AddComponent<AudioSource>();
        sound.Clip = SoundLibrary.Of(engine).Effect(SoundNames.Stunt);
        sound.PlayOnAwake = false;
        GameMixers.RouteToGameSfx(sound);
        hud.StuntSound = sound;
        return hud;
    }

    /// <summary>The truck's engine and wheel sounds follow the engine slider.</summary>
    private static void RouteEngineSound(GameEngine engine, CarControllerSolo truck)
    {
        var group = GameMixers.Load(engine, GameMixers.Main)?.FindMatchingGroups(GameMixers.EngineSound).FirstOrDefault();
        foreach (var source in truck.GameObject.GetComponents<AudioSource>())
        {
            source.OutputAudioMixerGroup = group;
        }
    }

    private static void AddFallbackGround(GameEngine engine) =>
        StageProps.GroundChunk(engine, "Fallback ground", [new Vec2(-20f, 0f), new Vec2(400f, 0f)], -8f);

    /// <summary>The driving controls and the standard truck of one engine, made at its first stage (on its thread).</summary>
    private sealed class Templates(GameEngine engine)
    {
        public ObjectTemplate Controls { get; } = CarInputSolo.CreateTemplate();

        public ObjectTemplate Truck { get; } = TruckFactory.Create(engine);
    }
}
