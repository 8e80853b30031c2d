/*
 * Generates each stage's record files from code. WriteAll runs Write once per theme, and Write has
 * Shape build the ground a single time, then takes the spline, the span for decorations, the
 * finish and the props from that one shaper, so all of them agree on x. Shape passes the shaper
 * and one random source down through Section, Obstacles and Signature, each of which appends
 * features to the right-hand end. Order therefore matters twice: a feature starts where the last
 * one stopped, and a draw comes after those made before it.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Stage;
using Hillwright.Data;

namespace FlipHaul.Editor;

/// <summary>
/// Authors the four stages' records: the ground of each as a run of features that grow harder
/// along the way, the decorations along it and the course props. Writing them is a step of
/// making the game; playing only reads them.
/// </summary>
public static class StageSceneAuthoring
{
    /// <summary>
    /// These names are taken from the stage classes, so the editor's StageFiles looks for the same
    /// terrain, spline and prefab files that are written here.
    /// </summary>
    public const string TerrainFile = StageTerrain.TerrainFile;
    public const string SplineFile = StageTerrain.SplineFile;
    public const string PrefabsFile = StageTerrain.PrefabsFile;
    public const string CourseFile = StageCourse.FileName;

    /// <summary>Flat ground before the truck's start, so the ground's end stays out of view even when backing up a little.</summary>
    public const float LeadIn = 40f;

    /// <summary>
    /// Lies inside the lead-in: 24 units of flat ground behind the truck and 16 ahead before the
    /// first hill begins at x = 40.
    /// </summary>
    public const float StartX = 24f;

    public static readonly string[] MaterialNames = ["GroundFront", "GroundFill", "GroundTop", "GroundCap"];

    /// <summary>Writes every stage's four records below <paramref name="stagesFolder"/>, one folder per stage.</summary>
    public static void WriteAll(string stagesFolder)
    {
        foreach (var theme in Enum.GetValues<StageTheme>())
        {
            Write(theme, Path.Combine(stagesFolder, StageSceneInfo.Folder(theme)));
        }
    }

    public static void Write(StageTheme theme, string folder)
    {
        Directory.CreateDirectory(folder);
        var catalogue = new TerrainAssetCatalogue();
        foreach (var name in MaterialNames.Append("Ground"))
        {
            // A plain white material is enough, since records refer to materials by name; textures
            // come from the catalogue used for loading, as in SummerTerrainKit.
            catalogue.AddMaterial(new Material(name, Color.White));
        }

        catalogue.AddPhysicsMaterial(new Engine.Physics.PhysicsMaterial2D("Ground", friction: 0.9f));
        var store = new TerrainAssetStore(folder, catalogue);
        var shaper = Shape(theme);
        store.Save(TerrainFile, Terrain(catalogue));
        store.Save(SplineFile, shaper.ToSplineData());
        store.Save(PrefabsFile, Decorations(theme, shaper.End.X));
        // Shape closes with 50 units of flat, so the finish lies 26 units into it, with 24 units
        // of ground left beyond.
        var course = new StageCourse { stage = StageSceneInfo.Code(theme), startX = StartX, finishX = shaper.End.X - 24f, props = shaper.Props };
        File.WriteAllText(Path.Combine(folder, CourseFile), System.Text.Json.JsonSerializer.Serialize(course, StageCourse.Json));
    }

    public static StageSceneShaper Shape(StageTheme theme)
    {
        // The seed depends on the theme alone. Adding, removing or reordering a draw in Section or
        // Signature shifts the later ones and so reshapes the rest of that stage.
        var random = new RandomSource(900 + (int)theme * 17);
        var shaper = new StageSceneShaper().Flat(LeadIn).Hill(30f, 2f);
        const int Sections = 16;
        for (var section = 0; section < Sections; section++)
        {
            // 0 at the start, 1 at the end: heights, gaps and hazards grow with it.
            var hard = section / (float)(Sections - 1);
            Section(theme, shaper, random, hard, section);
        }

        return shaper.Flat(50f);
    }

    private static void Section(StageTheme theme, StageSceneShaper shaper, RandomSource random, float hard, int section)
    {
        var height = 1.5f + hard * 4f;
        // The four kinds take turns, so each comes four times and gets harder by 4/15 each time.
        // Kickers fall on sections 1, 5, 9 and 13, where hard is 0.07, 0.33, 0.6 and 0.87, so the
        // first has no spikes and the others do.
        switch (section % 4)
        {
            case 0:
                shaper.Hill(random.Range(28f, 40f), height + random.Range(0f, 2f)).Hill(random.Range(24f, 34f), height * 0.7f);
                break;
            case 1:
                shaper.Flat(8f).Kicker(10f + hard * 4f, 1.8f + hard * 2f, 12f + hard * 10f, hard > 0.2f ? "SpikeTrap" : null).Flat(10f);
                break;
            case 2:
                Obstacles(theme, shaper, hard);
                break;
            default:
                Signature(theme, shaper, random, hard);
                break;
        }
    }

    /// <summary>
    /// Runs for sections 2, 6, 10 and 14. The last two, with hard at 0.67 and 0.93, pass both
    /// thresholds. FlatWith spaces props evenly: one crate sits 12 units into the 24, while a crate
    /// and a drop sit at 8 and 16.
    /// </summary>
    private static void Obstacles(StageTheme theme, StageSceneShaper shaper, float hard)
    {
        shaper.FlatWith(24f, hard < 0.5f ? ["Crate"] : ["Crate", "Drop"]);
        if (theme == StageTheme.City)
        {
            shaper.FlatWith(30f, "Ramp", "Barrier");
        }

        shaper.Hill(26f, 1.5f + hard * 2f);
        if (hard > 0.6f)
        {
            // Spikes only where a jump can clear them: on the flat every truck would lose its wheels.
            shaper.Flat(8f).Kicker(10f + hard * 4f, 1.8f + hard * 2f, 12f + hard * 6f, "SpikeTrap").Flat(6f).Drop(1.5f + hard);
        }
    }

    /// <summary>What each stage is known for: rolling hills, icy drops, street ramps, canyons.</summary>
    private static void Signature(StageTheme theme, StageSceneShaper shaper, RandomSource random, float hard)
    {
        // Hills, valleys and kickers return to the level they started from, but Drop does not.
        // Winter's four drops here lower its ground by 12.8 units in all, on top of the 4.6 that
        // Obstacles takes off in every theme.
        switch (theme)
        {
            case StageTheme.Summer:
                shaper.Hill(random.Range(40f, 50f), 4f + hard * 4f).Flat(6f);
                break;
            case StageTheme.Winter:
                shaper.Hill(34f, 5f + hard * 3f).Drop(2f + hard * 2f).Flat(8f);
                break;
            case StageTheme.City:
                shaper.Flat(6f).Kicker(8f, 1.5f + hard, 10f, "Crate").FlatWith(20f, "Ramp");
                break;
            default:
                shaper.Flat(8f).Valley(40f + hard * 10f, 5f + hard * 5f).Kicker(10f, 2f + hard * 2f, 14f + hard * 6f, hard > 0.3f ? "SpikeTrap" : null);
                break;
        }
    }

    /// <summary>
    /// Write must have registered these names first, because the lookup results are not checked.
    /// </summary>
    private static TerrainData Terrain(TerrainAssetCatalogue catalogue)
    {
        catalogue.TryGetMaterial("GroundFront", out var front);
        catalogue.TryGetMaterial("GroundFill", out var fill);
        catalogue.TryGetMaterial("GroundTop", out var top);
        catalogue.TryGetPhysicsMaterial("Ground", out var ground);
        return new TerrainData
        {
            segmentsLength = 0.5f,
            width = 4f,
            height = 30f,
            flatBotttom = true,
            front = new TerrainData.TerrainSide { enabled = true, material = front },
            left = new TerrainData.TerrainSide { enabled = true, material = fill },
            right = new TerrainData.TerrainSide { enabled = true, material = fill },
            top = new TerrainData.TerrainSide { enabled = true, material = top },
            collider = TerrainData.Collider.TwoD,
            physicMaterial2D = ground,
        };
    }

    private static PrefabPoolData Decorations(StageTheme theme, float length)
    {
        // A separate source from the one in Shape, so ground draws do not disturb this sequence;
        // the stage's length still decides where each row stops.
        var random = new RandomSource(300 + (int)theme);
        var pool = new PrefabPoolData();
        foreach (var (name, spacing) in StageSceneInfo.DecorationSpacing(theme))
        {
            // The template builds nothing: its name is what links the record to the real
            // decoration.
            var prefab = new PrefabData { prefabToClone = new ObjectTemplate(name, _ => { }) };
            // Steps average one spacing: at 10, neighbours stand 6 to 14 units apart. Spacing must
            // be positive, or x would never reach the end. Both ends of the ground keep 4 units
            // clear.
            for (var x = random.Range(4f, spacing); x < length - 4f; x += random.Range(spacing * 0.6f, spacing * 1.4f))
            {
                // One factor for width and height keeps the picture's proportions.
                var scale = random.Range(0.8f, 1.25f);
                prefab.clonesData.Add(new CloneData
                {
                    position = new Vec3(x, 0f, random.Range(1.2f, 3.8f)),
                    rotation = Quat.Identity,
                    scale = new Vec3(scale, scale, 1f),
                    offset = -0.15f,
                });
            }

            pool.prefabsData.Add(prefab);
        }

        return pool;
    }
}
