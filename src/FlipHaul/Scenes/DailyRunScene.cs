using Engine.Core;
using FlipHaul.Content;
using FlipHaul.Identity;
using FlipHaul.Menu;
using FlipHaul.Runs;
using FlipHaul.Stage;

namespace FlipHaul.Scenes;

/// <summary>
/// The daily run: the day's endless ground, the chosen truck, the run recorded and ended by the
/// judge at the first wreck, the day's best as a ghost, and the distance and the day's best on the
/// HUD. A kept daily run asked for replays on its own day's ground.
/// </summary>
public static class DailyRunScene
{
    public const string Name = DailyRun.SceneName;
    public const int BuildIndex = BuildIndices.DailyRun;

    /// <summary>The ghost's gap line sits under the day's best.</summary>
    public const float GhostGapTop = -188f;

    public static IEnumerable<float> Build(GameEngine engine, Scene scene)
    {
        yield return 0.3f;
        var replay = RunReplayRequest.Take(engine);
        var day = DayOf(engine, replay?.Run.day);
        _ = DailyRun.TryParseDay(day, out var date);
        var seed = DailyRun.SeedOf(date);
        var truckIndex = replay?.Run.truck ?? StageTruckChoice.Index(engine);
        var folder = DailyGround.DefaultFolder;
        var stage = StageSetup.BuildEndless(engine, StageCodes.Find(StageCodes.Summer)!, view => DailyGround.Build(engine, folder, seed, view), truck: TruckCatalogue.Template(engine, truckIndex));
        var content = DailyRun.Content(folder, day);

        // The recorder or the replayed commands go on before the scene yields: the truck's first step is part of the run.
        if (replay is { } played)
        {
            stage.Truck.CommandSource = new RecordedCommands(played.Commands);
            stage.Hud.countsFinish = false;
            var ends = DailyRunJudge.Attach(stage.Truck);
            yield return 0.8f;
            if (!played.Headless)
            {
                var watched = stage.Hud.GameObject.AddComponent<DailyRunHud>();
                (watched.hud, watched.truck, watched.judge, watched.day, watched.showBest) = (stage.Hud, stage.Truck, ends, day, false);
                ReplayViewer.Open(engine, played.Run, played.StartStep);
                StageScene.AddMusic(engine, StageTheme.Summer);
            }

            yield return 1f;
            yield break;
        }

        var recorder = RunRecorder.Attach(stage.Truck, Name, content, truckIndex, seed);
        recorder.day = day;
        recorder.Better = Medals.FartherRun;
        var judge = DailyRunJudge.Attach(stage.Truck);
        judge.RunEnded += recorder.End;
        var best = RunStore.Of(engine)?.Best(DailyRun.StoreKey(day));
        var lines = stage.Hud.GameObject.AddComponent<DailyRunHud>();
        (lines.hud, lines.truck, lines.judge, lines.day, lines.best) = (stage.Hud, stage.Truck, judge, day, best?.distance);
        recorder.RunKept += lines.ShowEnd;
        engine.Log.Info($"Daily run of {day}: ground seed {seed}.");
        yield return 0.8f;
        StageScene.AddGhost(engine, stage.Truck, best, content, GhostGapTop);
        StageScene.AddMusic(engine, StageTheme.Summer);
        StageScenePauseMenu.Build(engine);
        yield return 1f;
    }

    /// <summary>A replayed run's own day, else the engine's day; a day that is no date is logged and today is used.</summary>
    private static string DayOf(GameEngine engine, string? asked)
    {
        var day = asked ?? DailyRunDay.Of(engine);
        if (DailyRun.TryParseDay(day, out _))
        {
            return day;
        }

        engine.Log.Warning($"The daily run's day '{day}' is not a date; today's ground is used.");
        return DailyRun.DayOf(DateTime.UtcNow);
    }
}
