/*
 * Checks how StageFiles.Resolve turns an argument into a folder to read, a folder to save to, a
 * theme and the record names, and how EditedStages chooses between shipped and edited records. The
 * constructor lays out a small tree under a temporary root: shipped stages in assets, the user's
 * own in mine, while edited copies belong under data. The tests pass names or paths into that tree
 * and compare the folders that come back.
 */
using FlipHaul.Content;
using FlipHaul.Editor;
using FlipHaul.Stage;

namespace FlipHaul.Tests.Editor;

/// <summary>What --edit-stage accepts, and where each kind of argument is read from and saved to.</summary>
public sealed class StageFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stage-files-" + Guid.NewGuid().ToString("N"));

    public StageFilesTests()
    {
        foreach (var folder in new[] { Shipped("summer"), Path.Combine(_root, "mine", "winter") })
        {
            Directory.CreateDirectory(folder);
            foreach (var name in new[] { StageTerrain.TerrainFile, StageTerrain.SplineFile, StageTerrain.PrefabsFile })
            {
                // An empty object is enough as content, since these tests depend on which files
                // exist and not on what they say.
                File.WriteAllText(Path.Combine(folder, name), "{}");
            }
        }
    }

    /// <summary>
    /// Makes a new object on each use, so a lookup after files were copied or deleted starts
    /// afresh.
    /// </summary>
    private EditedStages Stages => new(Path.Combine(_root, "assets", "stages"), Path.Combine(_root, "data"));

    private string Shipped(string stage) => Path.Combine(_root, "assets", "stages", stage);

    private string Edited(string stage) => Path.Combine(_root, "data", "stages", stage);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The flag tells whether the argument is a path to be joined to the root (true) or a bare
    /// stage name passed as it is (false).
    /// </summary>
    public static TheoryData<string, bool> ShippedForms => new()
    {
        { "summer", false },
        { "SUMMER", false },
        { "assets/stages/summer", true },
        { "assets/stages/summer/", true },
        { "assets/stages/summer/terrain.json", true },
    };

    [Theory]
    [MemberData(nameof(ShippedForms))]
    public void A_shipped_stage_is_read_where_it_ships_and_saved_to_the_data_folder(string argument, bool relativeToRoot)
    {
        var files = StageFiles.Resolve(relativeToRoot ? Path.Combine(_root, argument) : argument, Stages);

        // Case is ignored because "SUMMER" must lead to the same stage, however the path spells
        // it.
        Assert.Equal(Shipped("summer"), files.Folder, ignoreCase: true);
        Assert.Equal(Edited("summer"), files.SaveFolder, ignoreCase: true);
        Assert.Equal(StageTheme.Summer, files.Theme);
        Assert.Equal(StageTerrain.SplineFile, files.Records.SplineFile);
    }

    [Fact]
    public void Once_saved_the_edited_copy_is_what_the_editor_reopens_and_the_stage_plays()
    {
        Directory.CreateDirectory(Edited("summer"));
        foreach (var name in Directory.GetFiles(Shipped("summer")))
        {
            File.Copy(name, Path.Combine(Edited("summer"), Path.GetFileName(name)));
        }

        Assert.Equal(Edited("summer"), StageFiles.Resolve("summer", Stages).Folder);
        Assert.Equal(Edited("summer"), Stages.FolderFor("summer"));

        // An edited copy counts only when it is complete: with one of its records gone, the
        // shipped folder is used again.
        File.Delete(Path.Combine(Edited("summer"), StageTerrain.PrefabsFile));
        Assert.Equal(Shipped("summer"), Stages.FolderFor("summer"));
    }

    [Fact]
    public void Without_a_data_folder_a_stage_plays_its_shipped_records()
    {
        var stages = new EditedStages(Path.Combine(_root, "assets", "stages"), null);

        Assert.Equal(Shipped("summer"), stages.FolderFor("summer"));
    }

    [Theory]
    [InlineData("mine/winter", StageTheme.Winter)]
    [InlineData("mine/winter/terrain.json", StageTheme.Winter)]
    public void A_stage_folder_of_ones_own_is_edited_in_place_with_the_theme_of_its_name(string argument, StageTheme theme)
    {
        var files = StageFiles.Resolve(Path.Combine(_root, argument), Stages);

        Assert.Equal(Path.Combine(_root, "mine", "winter"), files.Folder);
        // A folder outside the shipped stages has no separate copy, so saving writes back to where
        // it was read.
        Assert.Equal(files.Folder, files.SaveFolder);
        Assert.Equal(theme, files.Theme);
    }

    [Fact]
    public void An_older_record_set_keeps_its_prefixed_names()
    {
        // No such file was created, so the names come from the argument alone: the part before
        // "-terrain.json" is carried over to the other two records.
        var files = StageFiles.Resolve(Path.Combine(_root, "meadow-terrain.json"), Stages);

        Assert.Null(files.Theme);
        Assert.Equal(_root, files.SaveFolder);
        Assert.Equal(("meadow-terrain.json", "meadow-spline.json", "meadow-prefabs.json"), (files.Records.TerrainFile, files.Records.SplineFile, files.Records.PrefabPoolFile));
    }

    /// <summary>
    /// The second name has the right ending but nothing in front of it, and the third is a record,
    /// but not the terrain one.
    /// </summary>
    [Theory]
    [InlineData("notes.txt")]
    [InlineData("-terrain.json")]
    [InlineData("spline.json")]
    public void Anything_else_is_refused_with_a_short_reason_naming_it(string name)
    {
        var ex = Assert.Throws<StageFilesException>(() => StageFiles.Resolve(Path.Combine(_root, name), Stages));

        Assert.Contains(name, ex.Message);
        Assert.DoesNotContain("Parameter", ex.Message);
        // The reason names the file without its folder, which keeps it short.
        Assert.DoesNotContain(_root, ex.Message);
    }
}
