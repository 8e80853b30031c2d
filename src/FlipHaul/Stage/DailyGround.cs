using Engine.Core;
using FlipHaul.Content;
using FlipHaul.Identity;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Generators;
using Hillwright.Noise;
using Hillwright.Render;

namespace FlipHaul.Stage;

/// <summary>
/// The daily run's ground: endless noise hills in the summer look from the records in the terrain
/// folder, the noise seeded with the day's seed (the decorations too), growing ahead of the truck
/// inside the physics step so that a replay builds the same ground at the same step.
/// </summary>
public static class DailyGround
{
    public const string TerrainFile = "daily-terrain.json";
    public const string NoiseFile = "daily-noise.json";
    public const string EndlessFile = "summer-endless.json";
    public const float ChunkLength = 3f;

    /// <summary>How far ahead of the truck the ground is built: more than the widest view.</summary>
    public const float LeadDistance = 45f;

    /// <summary>The hills rise over the first stretch, so every day's truck starts on level ground.</summary>
    public const float FlatStart = 24f;

    /// <summary>Every record the ground is made from, for its content hash.</summary>
    public static readonly IReadOnlyList<string> Records = [TerrainFile, NoiseFile, EndlessFile, "summer-trees.json", "summer-bushes.json"];

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "terrain");

    /// <summary>The ground of <paramref name="seed"/>; null (logged) when a record cannot be read.</summary>
    public static EndlessTerrainGenerator? Build(GameEngine engine, string folder, int seed, ICullingView? view)
    {
        var store = new TerrainAssetStore(folder, StageTerrain.Catalogue(engine, StageTheme.Summer, StageCodes.Summer), engine.Log);
        var terrain = store.Load<TerrainData>(TerrainFile);
        var noise = store.Load<NoiseData>(NoiseFile);
        var rules = store.Load<EndlessPrefabPoolData>(EndlessFile);
        if (terrain is null || noise is null || rules is null)
        {
            return null;
        }

        noise.seed = seed;
        var generator = new GameObject("Daily ground", engine).AddComponent<EndlessTerrainGenerator>();
        generator.cullDrawingOnly = true;
        generator.leadDistance = LeadDistance;
        generator.flatStart = FlatStart;
        generator.Random = EngineRandomSource.Seeded(seed);
        generator.ChunkAppended += Dress;
        generator.Configure(terrain, noise, rules, ChunkLength, view, 6f);
        if (!generator.IsSetup())
        {
            engine.Log.Error($"The daily ground records in '{folder}' built no ground.");
            return null;
        }

        return generator;
    }

    /// <summary>Each chunk as it comes: tagged as ground (the wheels' dirt and contacts read it) and skinned like the stages' ground.</summary>
    private static void Dress(Chunk chunk)
    {
        chunk.chunkObject.Tag = Tags.Ground;
        StageGroundSkin.Apply(chunk);
    }
}
