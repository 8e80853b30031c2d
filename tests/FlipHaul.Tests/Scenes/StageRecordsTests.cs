/*
 * Loads the shipped spline, terrain and prefab records of each stage theme and compares the
 * spline's control points with those of the authoring code, so a changed shape fails until the
 * records are written again. The same test can do that writing first, when asked through the
 * environment.
 */
using FlipHaul.Content;
using FlipHaul.Editor;
using FlipHaul.Scenes;
using FlipHaul.Stage;
using Hillwright.Data;

namespace FlipHaul.Tests.Scenes;

public class StageRecordsTests
{
    /// <summary>Set FLIPHAUL_WRITE_STAGES=1 to write the stage records from the authoring code into the source tree.</summary>
    [Fact]
    public void Shipped_stage_records_load_and_match_the_authoring_code()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets", "stages");
        if (Environment.GetEnvironmentVariable("FLIPHAUL_WRITE_STAGES") == "1")
        {
            StageSceneAuthoring.WriteAll(SourceStages());
            // The checks below read this copy beside the test binaries, so writing the source tree
            // alone would leave them comparing the old records.
            StageSceneAuthoring.WriteAll(shipped);
        }

        foreach (var theme in Enum.GetValues<StageTheme>())
        {
            var folder = Path.Combine(shipped, StageSceneInfo.Folder(theme));
            var store = new TerrainAssetStore(folder, StageTerrain.Catalogue(new Engine.Core.GameEngine(), theme, StageSceneInfo.Code(theme)));
            var spline = store.LoadOrThrow<SplineData>(StageSceneAuthoring.SplineFile);
            // The result is not needed: a record that cannot be loaded throws, and that is the
            // check.
            store.LoadOrThrow<TerrainData>(StageSceneAuthoring.TerrainFile);
            var prefabs = store.LoadOrThrow<PrefabPoolData>(StageSceneAuthoring.PrefabsFile);
            var expected = StageSceneAuthoring.Shape(theme).ToSplineData();
            Assert.Equal(expected.controlPoints, spline.controlPoints);
            Assert.All(prefabs.prefabsData, p => Assert.NotNull(p.prefabToClone));
            // Long enough for a few minutes of driving.
            Assert.InRange(spline.controlPoints[^1].X, 700f, 2000f);
        }
    }

    private static string SourceStages()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the output folder to the nearest parent that holds src/FlipHaul, so writing
        // only works from inside a source tree.
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "src", "FlipHaul")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "src", "FlipHaul", "assets", "stages");
    }
}
