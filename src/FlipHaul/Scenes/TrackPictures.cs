/*
 * Fills missing track icons in place on the resource manager's tracks and leaves existing icons
 * alone. For each gap, ThemeOf goes from build index to folder, layout and stage, and the stage's
 * position in StageCodes.All picks the picture, so the picture array must keep that same order.
 */
using Engine.Core;
using FlipHaul.Content;
using FlipHaul.Content.Textures;
using FlipHaul.Online.Race;

namespace FlipHaul.Scenes;

/// <summary>Gives each catalogue track without a picture the picture of the stage whose look it borrows.</summary>
public static class TrackPictures
{
    public static void Fill(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (ResourceManager.GetInstance(engine) is not { } resources)
        {
            return;
        }

        var pictures = MenuScene.StagePicturesOf(engine);
        foreach (var track in resources.tracks.Where(t => t.trackIcon is null))
        {
            var theme = ThemeOf(track, engine);
            if (theme >= 0 && theme < pictures.Length)
            {
                track.trackIcon = ArtSet.CopyOf(pictures[theme]);
            }
        }
    }

    private static int ThemeOf(TrackDefinition track, GameEngine engine)
    {
        // With no match this is a default tuple whose Folder is null, so the layout stays null and
        // Summer is used.
        var entry = TrackScene.Tracks.FirstOrDefault(t => t.BuildIndex == track.buildIndex);
        var layout = entry.Folder is null ? null : TrackLayout.Load(TrackScene.FolderOf(entry.Folder), engine.Log);
        var stage = StageCodes.Find(layout?.stage) ?? StageCodes.Find(StageCodes.Summer)!;
        return StageCodes.All.ToList().IndexOf(stage);
    }
}
