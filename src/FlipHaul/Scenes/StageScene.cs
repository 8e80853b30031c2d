using Engine.Audio;
using Engine.Core;
using FlipHaul.Audio;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Menu;
using FlipHaul.Stage;

namespace FlipHaul.Scenes;

/// <summary>
/// A single-player stage: the stage set-up from its records (ground, decorations, course props,
/// sky and backdrop, the chosen truck, follow camera and HUD), then the weather, the pause menu and the
/// stage's music. Stage i is build index i + 1.
/// </summary>
public static class StageScene
{
    public static void Register(GameEngine engine)
    {
        foreach (var theme in Enum.GetValues<StageTheme>())
        {
            var captured = theme;
            engine.Scenes.Register(SelectionKeys.StageBuildIndex((int)theme), StageSceneInfo.SceneName(theme), (e, s) => Build(e, s, captured));
        }
    }

    public static IEnumerable<float> Build(GameEngine engine, Scene scene, StageTheme theme)
    {
        var art = StageArtCache.Of(engine, theme);
        yield return 0.3f;
        // A stage saved by the stage editor plays from its copy in the data folder.
        var stages = EditedStages.Of(engine);
        var folder = stages.FolderFor(StageSceneInfo.Folder(theme));
        if (folder != stages.ShippedFolder(StageSceneInfo.Folder(theme)))
        {
            engine.Log.Info($"Stage '{StageSceneInfo.Folder(theme)}' plays its edited copy in '{folder}'.");
        }

        StageSetup.Build(engine, StageCodes.Find(StageSceneInfo.Code(theme))!, folder, truck: StageTruckChoice.Template(engine));
        yield return 0.8f;
        if (theme == StageTheme.Winter)
        {
            StageSceneWeather.AddSnow(engine, art["SnowFlake"]);
        }

        AddMusic(engine, theme);
        StageScenePauseMenu.Build(engine);
        new GameObject("Stage ready report", engine).AddComponent<StageReadyReport>().Stage = StageSceneInfo.Folder(theme);
        yield return 1f;
    }

    private static void AddMusic(GameEngine engine, StageTheme theme)
    {
        var obj = new GameObject("Stage music", engine);
        var music = obj.AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.Loop = true;
        music.Volume = 0.6f;
        music.SpatialBlend = 0f;
        music.OutputAudioMixerGroup = MainMixerLayout.Group(engine, GameMixers.Music);
        SoundLibrary.Of(engine).ComposeMusic(SoundNames.MusicFor(theme));
        obj.AddComponent<SongWhenReady>().song = SoundNames.MusicFor(theme);
        MixerController.ApplyStored(engine);
    }
}
