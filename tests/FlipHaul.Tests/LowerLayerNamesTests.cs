/*
 * Searches the C# source of the projects below the game for words that belong to the game, and
 * tries the search itself on a temporary folder. Both tests go through FindGameWords, which
 * returns its hits and leaves the verdict to the caller. NamespaceCycles supplies the source
 * folder and the rule for what counts as build output.
 */
namespace FlipHaul.Tests;

/// <summary>The layers below the game know nothing of it: no game name, option, path or file name in their source.</summary>
public sealed class LowerLayerNamesTests
{
    private static readonly string[] GameWords = ["fliphaul", "--edit-stage"];

    public static TheoryData<string> LowerLayers => new() { "Engine", "Engine.Desktop", "Engine.UI", "Net", "Hillwright" };

    [Theory]
    [MemberData(nameof(LowerLayers))]
    public void A_lower_layers_source_names_nothing_of_the_game(string project)
    {
        // The game's folder ends in src/FlipHaul, so its parent is the src folder that holds the
        // other projects.
        var folder = Path.Combine(Path.GetDirectoryName(NamespaceCycles.GameSourceFolder())!, project);

        var found = FindGameWords(folder);

        Assert.True(Directory.Exists(folder), folder);
        Assert.True(found.Count == 0, $"{project} names the game: " + string.Join("; ", found));
    }

    [Fact]
    public void The_search_finds_the_game_in_any_casing_in_source_files_and_skips_build_output()
    {
        var folder = Directory.CreateTempSubdirectory("layer-names-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Storage"));
            Directory.CreateDirectory(Path.Combine(folder, "obj"));
            File.WriteAllText(Path.Combine(folder, "Storage", "Paths.cs"), "const string Folder = \"FLIPHAUL\";");
            File.WriteAllText(Path.Combine(folder, "Clean.cs"), "const string Folder = \"Game\";");
            // This file names the game too, so a search that entered obj would report a second
            // hit.
            File.WriteAllText(Path.Combine(folder, "obj", "Generated.cs"), "// FlipHaul");

            var found = FindGameWords(folder);

            // A hit shows the word as GameWords spells it, not the casing found in the file.
            Assert.Equal([Path.Combine("Storage", "Paths.cs") + ": fliphaul"], found);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Words match anywhere in the text, comments included, and a file with both words gives two
    /// entries. The ordinal sort makes the result independent of the order in which the files are
    /// listed.
    /// </summary>
    private static List<string> FindGameWords(string folder) =>
        [.. Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(path => !NamespaceCycles.IsBuildOutput(folder, path))
            .SelectMany(path => GameWords
                .Where(word => File.ReadAllText(path).Contains(word, StringComparison.OrdinalIgnoreCase))
                .Select(word => Path.GetRelativePath(folder, path) + ": " + word))
            .Order(StringComparer.Ordinal)];
}
