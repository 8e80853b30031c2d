using Engine.Desktop.Rendering;

namespace FlipHaul.Identity;

/// <summary>The game's typefaces: DejaVu Sans, and Droid Sans Fallback for the scripts it lacks (CJK among them).</summary>
public static class GameFonts
{
    public const string Regular = "DejaVuSans.ttf";
    public const string Bold = "DejaVuSans-Bold.ttf";
    public const string Fallback = "DroidSansFallbackFull.ttf";

    /// <summary>The shipped font files in <paramref name="directory"/>, by default the program's assets.</summary>
    public static FontFiles Files(string? directory = null)
    {
        directory ??= Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        return new FontFiles(Path.Combine(directory, Regular), Path.Combine(directory, Bold), [Path.Combine(directory, Fallback)]);
    }
}
