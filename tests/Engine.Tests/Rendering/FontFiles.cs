namespace Engine.Tests.Rendering;

/// <summary>Finds the game's shipped font files from the test's output folder.</summary>
internal static class FontFiles
{
    public static string Regular => Find("DejaVuSans.ttf");

    public static string Bold => Find("DejaVuSans-Bold.ttf");

    /// <summary>The face for the scripts the main one lacks, CJK among them.</summary>
    public static string Fallback => Find("DroidSansFallbackFull.ttf");

    private static string Find(string name)
    {
        // Parent is null at the root, which ends the search and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "FlipHaul", "assets", "fonts", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"The font {name} is not in the repository's game assets.");
    }
}
