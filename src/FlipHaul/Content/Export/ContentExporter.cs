/*
 * Walks the stage, menu and truck art and the sound bank, and has PngEncoder and WavWriter turn
 * each entry into a file. Export runs both halves; each half can also be called alone, and
 * ExportSounds takes the bank its caller already holds. Folders are created when needed, and
 * existing files of the same name are overwritten.
 */
using FlipHaul.Content.Sounds;
using FlipHaul.Content.Textures;

namespace FlipHaul.Content.Export;

/// <summary>
/// Writes everything the game generates to a folder, to look at and listen to: one PNG per
/// texture (Stages/&lt;stage&gt;/, Menu/, Trucks/) and one WAV per sound (Sounds/).
/// </summary>
public static class ContentExporter
{
    public static void Export(string directory)
    {
        ExportTextures(directory);
        ExportSounds(directory, SoundBank.Create());
    }

    public static void ExportTextures(string directory)
    {
        foreach (var theme in Enum.GetValues<StageTheme>())
        {
            Save(StageArt.For(theme), Path.Combine(directory, "Stages", theme.ToString()));
        }

        Save(MenuArt.Create(), Path.Combine(directory, "Menu"));
        var trucks = Directory.CreateDirectory(Path.Combine(directory, "Trucks")).FullName;
        for (var i = 0; i < 10; i++)
        {
            // The index is padded to three digits, Livery000 to Livery009, and names both the
            // painted texture and its file.
            var name = $"Livery{i:000}";
            PngEncoder.Save(LiveryPainter.Paint(Livery.ForTruck(i), name), Path.Combine(trucks, name + ".png"));
        }
    }

    public static void ExportSounds(string directory, SoundBank bank)
    {
        var folder = Directory.CreateDirectory(Path.Combine(directory, "Sounds")).FullName;
        foreach (var sound in bank.Sounds.Values)
        {
            WavWriter.Save(sound, Path.Combine(folder, sound.Name + ".wav"));
        }
    }

    private static void Save(ArtSet art, string folder)
    {
        Directory.CreateDirectory(folder);
        // Files are named after the texture, so names must differ within one set or the later file
        // replaces the earlier.
        foreach (var texture in art.Textures.Values)
        {
            PngEncoder.Save(texture, Path.Combine(folder, texture.Name + ".png"));
        }
    }
}
