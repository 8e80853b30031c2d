using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Identity;
using Hillwright.Data;
using Hillwright.Generators;
using Hillwright.Render;

namespace FlipHaul.Stage;

/// <summary>
/// Builds a stage's ground from its three terrain records ("terrain.json", "spline.json",
/// "prefabs.json" in one folder): the stage art as ground materials, the decorations, traps,
/// crates and the finish line as the templates the records place along the ground.
/// </summary>
public static class StageTerrain
{
    public const string TerrainFile = "terrain.json";
    public const string SplineFile = "spline.json";
    public const string PrefabsFile = "prefabs.json";
    public const float GroundFriction = 0.9f;

    /// <summary>Packed snow grips less than grass, sand or asphalt.</summary>
    public const float SnowFriction = 0.75f;

    /// <summary>
    /// World units one fill picture covers: as many pixels to the unit as the front picture, so the
    /// fill's grain, cracks and stones are the size of the ones in the edge band above them.
    /// </summary>
    public const float FillTile = FrontTile * Content.Textures.GroundKit.FillSize / Content.Textures.GroundKit.FrontSize;

    /// <summary>World size of one repeat of the front picture, whose top edge runs along the surface.</summary>
    public const float FrontTile = 7f;

    /// <summary>Depth of the ground's top face that one picture of the top spans.</summary>
    public const float TopDepth = 4f;

    /// <summary>Decorations stand behind the ground's front, which covers their feet.</summary>
    public const int DecorationSortingOrder = -10;

    private static readonly (string Name, float Height)[] Decorations =
        [("Tree", 6.5f), ("SnowPine", 6.5f), ("Bush", 1.6f), ("Rock", 1.4f), ("Fence", 1.3f), ("Sign", 2f), ("Snowman", 2.2f),
         ("Building1", 11f), ("Building2", 11f), ("StreetLamp", 5f), ("Cone", 0.8f), ("Cactus", 4.5f), ("CactusSmall", 1.6f)];

    /// <summary>The default folder of a stage's records: assets/terrain/NAME beside the game.</summary>
    public static string FolderOf(string stageName) => Path.Combine(AppContext.BaseDirectory, "assets", "terrain", stageName);

    /// <summary>Reads the records and builds the ground; null (with the fault logged) when a record cannot be read.</summary>
    /// <remarks>
    /// Culling only stops out-of-view chunks drawing: their ground and the crates on it stay in the
    /// physics, so a run is the same however the camera moved and however many frames it drew.
    /// </remarks>
    public static EditableTerrainGenerator? Build(GameEngine engine, string folder, StageTheme theme, string stageCode, ICullingView? view)
    {
        var store = new TerrainAssetStore(folder, Catalogue(engine, theme, stageCode), engine.Log);
        var terrain = store.Load<TerrainData>(TerrainFile);
        var spline = store.Load<SplineData>(SplineFile);
        var prefabs = store.Load<PrefabPoolData>(PrefabsFile);
        if (terrain is null || spline is null || prefabs is null || !store.FitsSegmentBudget(TerrainFile, terrain, SplineFile, spline))
        {
            return null;
        }

        var generator = new GameObject("Terrain", engine).AddComponent<EditableTerrainGenerator>();
        generator.cullDrawingOnly = true;
        generator.Configure(terrain, spline, prefabs, view, 6f);
        if (!generator.IsSetup())
        {
            engine.Log.Error($"The terrain records in '{folder}' built no ground.");
            return null;
        }

        foreach (var chunk in generator.chunkPool!.chunks)
        {
            chunk.chunkObject.Tag = Tags.Ground;
        }

        StageGroundSkin.Apply(generator.chunkPool);
        return generator;
    }

    /// <summary>The ground height under a world x, or 0 without terrain.</summary>
    public static float GroundHeight(TerrainGenerator? terrain, float x) =>
        terrain?.chunkPool is { chunks.Count: > 0 } pool ? pool.GetFixedPosition(x - terrain.Transform.Position.X).Y + terrain.Transform.Position.Y : 0f;

    /// <summary>What the records name: the theme's ground materials and surface, the traps, crate, finish line and decorations.</summary>
    public static TerrainAssetCatalogue Catalogue(GameEngine engine, StageTheme theme, string stageCode)
    {
        var art = StageArtCache.Of(engine, theme);
        var catalogue = new TerrainAssetCatalogue();
        catalogue.AddMaterial(Tiled("GroundFill", art["GroundFill"], new Vec2(1f / FillTile, 1f / FillTile)));
        catalogue.AddMaterial(Tiled("GroundFront", art["GroundFront"], new Vec2(1f / FrontTile, 1f / FrontTile)));
        // The top face runs into the screen as deep as the ground is wide: one picture across that
        // depth, a hair short of the picture's far edge so filtering never wraps onto its near row.
        catalogue.AddMaterial(Tiled("GroundTop", art["GroundTop"], new Vec2(1f / 8f, 0.98f / TopDepth)));
        catalogue.AddMaterial(Tiled("GroundCap", art["GroundCap"], new Vec2(1f / 2f, 1f / 1f)));
        catalogue.AddPhysicsMaterial(new PhysicsMaterial2D("Ground", friction: theme == StageTheme.Winter ? SnowFriction : GroundFriction));
        catalogue.AddTemplate(StageProps.SpikeTrapTemplate());
        catalogue.AddTemplate(StageProps.CrateTemplate(engine));
        catalogue.AddTemplate(StageProps.FinishLineTemplate(stageCode));
        foreach (var (name, height) in Decorations)
        {
            if (art.Textures.TryGetValue(name, out var texture))
            {
                catalogue.AddTemplate(Decoration(name, texture, height));
            }
        }

        return catalogue;
    }

    private static Material Tiled(string name, Texture texture, Vec2 scale) => new(name, Color.White, texture) { TextureScale = scale };

    private static ObjectTemplate Decoration(string name, Texture texture, float height) => new(name, root =>
    {
        // A cut-out picture: wrapping would bleed its bottom row along its top edge.
        texture.Repeat = false;
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.Pivot = new Vec2(0.5f, 0f);
        sprite.Size = new Vec2(height * texture.Width / MathF.Max(1, texture.Height), height);
        sprite.SortingOrder = DecorationSortingOrder;
    });
}
