using Engine.Core;
using FlipHaul.Audio;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Identity;
using FlipHaul.Online.Chat;
using FlipHaul.Online.Hud;
using FlipHaul.Online.Race;
using FlipHaul.Stage;

namespace FlipHaul.Scenes;

/// <summary>
/// The online track scenes, build index 7 and up: a stage theme's scenery on the track's own terrain
/// records (assets/tracks/NAME/), and the networked track from its layout.
/// </summary>
public static class TrackScene
{
    /// <summary>The tracks in catalogue order: build index, scene name, records folder and the name the lobby shows.</summary>
    public static readonly IReadOnlyList<(int BuildIndex, string SceneName, string Folder, string TrackName)> Tracks =
    [
        (BuildIndices.FirstTrack, "track-duneloop", "duneloop", "Dune Loop"),
        (BuildIndices.FirstTrack + 1, "track-frostring", "frostring", "Frost Ring"),
    ];

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var entry in Tracks)
        {
            var folder = entry.Folder;
            engine.Scenes.Register(entry.BuildIndex, entry.SceneName, (e, _) => { Build(e, FolderOf(folder)); });
        }
    }

    public static string FolderOf(string track) => Path.Combine(AppContext.BaseDirectory, "assets", "tracks", track);

    /// <summary>The catalogue's tracks, and its game types: practice without laps, one lap and three laps.</summary>
    public static void FillCatalogue(ResourceManager resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        if (resources.tracks.Length == 0)
        {
            resources.tracks = [.. Tracks.Select(t => new TrackDefinition { trackName = t.TrackName, buildIndex = t.BuildIndex })];
        }

        if (resources.gameTypes.Length == 0)
        {
            resources.gameTypes =
            [
                new GameType { modeName = "Practice", lapCount = 0 },
                new GameType { modeName = "Sprint", lapCount = 1 },
                new GameType { modeName = "Race", lapCount = 3 },
            ];
        }
    }

    /// <summary>
    /// Builds a track from <paramref name="folder"/>, with the chat and the race HUD's templates for
    /// the own car; with an unraceable layout the scene stays empty but for its scenery, and says so.
    /// </summary>
    public static Track? Build(GameEngine engine, string folder)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (ResourceManager.GetInstance(engine) is { } resources)
        {
            RaceHudTemplates.Install(resources);
        }

        ChatLayout.Create(engine);
        var layout = TrackLayout.Load(folder, engine.Log);
        var stage = StageCodes.Find(layout?.stage) ?? StageCodes.Find(StageCodes.Summer)!;
        var (_, _, terrain) = StageSetup.BuildScenery(engine, stage, folder, layout?.spawnX ?? 0f, cullGround: false);
        if (layout is null)
        {
            return null;
        }

        var jingle = SoundLibrary.Of(engine).Effect(SoundNames.Finish);
        return TrackBuilder.Build(engine, layout, x => StageTerrain.GroundHeight(terrain, x), jingle);
    }
}
