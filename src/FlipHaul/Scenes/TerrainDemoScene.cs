using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Editor;
using FlipHaul.Identity;
using Hillwright.Data;
using Hillwright.Generators;
using Hillwright.Render;

namespace FlipHaul.Scenes;

/// <summary>
/// The summer meadow built from its terrain records, with its decorations, culled by the camera as
/// it drives slowly right, and endless noise ground joining on where the meadow ends.
/// </summary>
public static class TerrainDemoScene
{
    public const string Name = "terrain-demo";
    public const int BuildIndex = BuildIndices.TerrainDemo;
    public const string TerrainFile = "summer-terrain.json";
    public const string SplineFile = "summer-spline.json";
    public const string PrefabsFile = "summer-prefabs.json";
    public const string NoiseFile = "summer-noise.json";
    public const string EndlessFile = "summer-endless.json";

    private static readonly Vec3 CameraStart = new(9f, 3.2f, -11f);

    public static void Build(GameEngine engine, Scene scene) => Build(engine, SummerTerrainKit.DefaultFolder);

    public static void Build(GameEngine engine, string folder)
    {
        var camera = AddCamera(engine);
        var view = new CameraCullingView(camera);
        var store = new TerrainAssetStore(folder, SummerTerrainKit.Catalogue(StageTheme.Summer), engine.Log);
        var meadow = AddMeadow(engine, store, view);
        if (meadow?.chunkPool is { chunks.Count: > 0 } pool)
        {
            AddEndless(engine, store, view, pool.GetEndPoint());
        }
    }

    private static Camera AddCamera(GameEngine engine)
    {
        var obj = new GameObject("Main Camera", engine) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = CameraStart;
        obj.Transform.Rotation = Quat.Euler(8f, 0f, 0f);
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.56f, 0.79f, 0.96f);
        obj.AddComponent<CameraDrift>();
        return camera;
    }

    private static EditableTerrainGenerator? AddMeadow(GameEngine engine, TerrainAssetStore store, ICullingView view)
    {
        var terrain = store.Load<TerrainData>(TerrainFile);
        var spline = store.Load<SplineData>(SplineFile);
        var prefabs = store.Load<PrefabPoolData>(PrefabsFile);
        if (terrain is null || spline is null || prefabs is null)
        {
            return null;
        }

        SummerTerrainKit.FitTop(terrain);
        var generator = new GameObject("Meadow", engine).AddComponent<EditableTerrainGenerator>();
        generator.Configure(terrain, spline, prefabs, view, 2f);
        return generator;
    }

    /// <summary>
    /// The noise ground is shifted so its first point meets the meadow's last one; it has no wall at
    /// the joint, and its slab is deepened or thinned by the shift so both bottoms stay level.
    /// </summary>
    private static void AddEndless(GameEngine engine, TerrainAssetStore store, ICullingView view, Vec2 joinPoint)
    {
        var terrain = store.Load<TerrainData>(TerrainFile);
        var noise = store.Load<NoiseData>(NoiseFile);
        var rules = store.Load<EndlessPrefabPoolData>(EndlessFile);
        if (terrain is null || noise is null || rules is null)
        {
            return;
        }

        var obj = new GameObject("Endless meadow", engine);
        var start = Hillwright.Noise.Noise.Generate(0f, terrain.segmentsLength, terrain.segmentsLength, noise.seed, noise.frequency, noise.amplitude);
        var startY = start.Count > 0 ? start[0].Y : 0f;
        var shift = joinPoint.Y - startY;
        obj.Transform.Position = new Vec3(joinPoint.X, shift, 0f);
        terrain.left.enabled = false;
        terrain.height = MathF.Max(terrain.height + shift, terrain.cap.height + 0.5f);
        var endless = obj.AddComponent<EndlessTerrainGenerator>();
        endless.Configure(terrain, noise, rules, 3f, view, 2f);
    }

    /// <summary>Moves the camera slowly along the ground so culling and the endless ground have work to do.</summary>
    private sealed class CameraDrift : Component
    {
        private const float Speed = 2.5f;

        protected override void Update() =>
            Transform.Position += new Vec3(Speed * Time.DeltaTime, 0f, 0f);
    }
}
