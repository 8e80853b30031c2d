using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using FlipHaul.Audio;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Driving;
using FlipHaul.Menu;
using FlipHaul.Runs;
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

    /// <summary>
    /// The longest a loading frame of a window waits for work on a worker before it draws, so the
    /// loading screen keeps moving.
    /// </summary>
    public static readonly TimeSpan LoadWait = TimeSpan.FromMilliseconds(15);

    public static IEnumerable<float> Build(GameEngine engine, Scene scene, StageTheme theme)
    {
        foreach (var progress in PrepareArt(engine, theme))
        {
            yield return progress;
        }

        // A stage saved by the stage editor plays from its copy in the data folder.
        var stages = EditedStages.Of(engine);
        var folder = stages.FolderFor(StageSceneInfo.Folder(theme));
        if (folder != stages.ShippedFolder(StageSceneInfo.Folder(theme)))
        {
            engine.Log.Info($"Stage '{StageSceneInfo.Folder(theme)}' plays its edited copy in '{folder}'.");
        }

        var replay = RunReplayRequest.Take(engine);
        BuildRun(engine, theme, folder, replay);
        yield return 0.8f;
        if (replay is { Headless: true })
        {
            yield return 1f;
            yield break;
        }

        if (replay is not null)
        {
            ReplayViewer.Open(engine, replay.Run, replay.StartStep);
            AddMusic(engine, theme);
            yield return 1f;
            yield break;
        }

        if (theme == StageTheme.Winter)
        {
            StageSceneWeather.AddSnow(engine, StageArtCache.Of(engine, theme)["SnowFlake"]);
        }

        AddMusic(engine, theme);
        StageScenePauseMenu.Build(engine);
        new GameObject("Stage ready report", engine).AddComponent<StageReadyReport>().Stage = StageSceneInfo.Folder(theme);
        yield return 1f;
    }

    /// <summary>
    /// The theme's art and the HUD's sprites, painted on a worker while the loading screen keeps
    /// drawing, then uploaded a few a frame. All of it comes before the stage's objects are made:
    /// from the truck on, a live load and a headless replay must step the same frames. An engine
    /// that draws nothing (headless: a server's replay check) has no loading screen to keep
    /// moving and waits in one frame, so its loads take the same frames however busy the machine.
    /// </summary>
    private static IEnumerable<float> PrepareArt(GameEngine engine, StageTheme theme)
    {
        var render = RenderSystem.Of(engine);
        var wait = render.UploadsAhead ? LoadWait : Timeout.InfiniteTimeSpan;
        var painting = StageArtCache.Prepare(engine, theme);
        var sprites = HudArt.Prepare(engine);
        for (var progress = 0.05f; !Task.WaitAll([painting, sprites], wait); progress = Math.Min(progress + 0.02f, 0.3f))
        {
            yield return progress;
        }

        foreach (var texture in painting.Result.Textures.Values.Concat(sprites.Result.Values))
        {
            render.UploadAhead(texture);
        }

        for (var queued = render.PendingUploadsAhead; render.PendingUploadsAhead > 0;)
        {
            yield return 0.3f + (0.2f * (queued - render.PendingUploadsAhead) / queued);
        }

        yield return 0.5f;
    }

    /// <summary>
    /// The stage and its truck: the player's run, recorded from its first step, or a kept run asked
    /// for (its truck and seed, its commands driving).
    /// </summary>
    private static void BuildRun(GameEngine engine, StageTheme theme, string folder, RunReplayRequest.Replay? replay)
    {
        if (replay is { } asked)
        {
            StageRandom.Seed(engine, asked.Run.seed);
        }

        var seed = StageRandom.BeginStage(engine);
        var truckIndex = replay?.Run.truck ?? StageTruckChoice.Index(engine);
        var stage = StageSetup.Build(engine, StageCodes.Find(StageSceneInfo.Code(theme))!, folder, truck: TruckCatalogue.Template(engine, truckIndex));
        if (replay is { } played)
        {
            stage.Truck.CommandSource = new RecordedCommands(played.Commands);
            stage.Hud.countsFinish = false;
            if (played.Run.content != StageContent.Hash(folder))
            {
                engine.Log.Warning($"The run was made on other records of '{StageSceneInfo.Folder(theme)}'; it may not drive as it did.");
            }

            return;
        }

        var content = StageContent.Hash(folder);
        var recorder = RunRecorder.Attach(stage.Truck, StageSceneInfo.SceneName(theme), content, truckIndex, seed);
        recorder.GameObject.AddComponent<FinishMedals>().recorder = recorder;
        AddGhost(engine, stage.Truck, RunStore.Of(engine)?.Best(StageSceneInfo.SceneName(theme)), content);
    }

    /// <summary>The stage's best run as a ghost, when there is one made on this stage's records.</summary>
    internal static void AddGhost(GameEngine engine, Driving.CarControllerSolo truck, RunRecording? best, string content, float gapTop = -134f)
    {
        if (best is null || best.content != content)
        {
            return;
        }

        var stages = EditedStages.Of(engine);
        var ghost = new GameObject("Ghost driver", engine).AddComponent<RunGhost>();
        ghost.truck = truck;
        ghost.gapTop = gapTop;
        ghost.ghostStart = best.FirstDriveStep;
        ghost.look = TruckCatalogue.Template(engine, Math.Clamp(best.truck, 0, SelectionKeys.TruckCount - 1));
        ghost.poses = Task.Run(() =>
        {
            var replay = RunSimulation.Replay(best, stages, keepPoses: true);
            return RunCheck.Mismatch(best, replay) is null ? replay.Poses : null;
        });
    }

    internal static void AddMusic(GameEngine engine, StageTheme theme)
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
