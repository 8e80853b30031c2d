/*
 * Loads each registered scene by its build index in a fresh headless host and fails if an error is
 * logged, so a scene added to the registration is covered without a new row. The indices come from
 * a throwaway engine, because the theory data is needed before a test has a host; the test then
 * registers the scenes again on its own. A separate test checks that the stage editor takes an
 * index no game scene holds.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using FlipHaul.Editor;
using FlipHaul.Identity;
using FlipHaul.Scenes;
using FlipHaul.Services.Client;

namespace FlipHaul.Tests.Scenes;

/// <summary>Every registered scene builds headless without logging an error.</summary>
public class SceneBuildTests
{
    public static TheoryData<int> BuildIndices()
    {
        var engine = new GameEngine();
        GameScenes.Register(engine);
        var data = new TheoryData<int>();
        foreach (var (index, _) in engine.Scenes.RegisteredScenes)
        {
            data.Add(index);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void The_scene_builds_and_runs_a_second_without_errors(int buildIndex)
    {
        var host = new HeadlessHost();
        // This computer's store alone: a test never asks a services server it did not start.
        host.Engine.AddSubsystem(new GameServicesSubsystem(address: null));
        GameScenes.Register(host.Engine);
        var operation = host.Engine.Scenes.LoadSceneAsync(buildIndex)!;

        Assert.True(host.StepUntil(() => operation.IsDone, maxFrames: 600), $"scene {buildIndex} did not finish loading");
        host.Step(60);

        Assert.Empty(host.Capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_editor_opens_beside_the_game_scenes_at_an_index_of_its_own()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        // Copied out before the editor opens, since afterwards its scene can be looked up too and
        // would be compared with itself.
        var taken = host.Engine.Scenes.RegisteredScenes.Select(s => s.BuildIndex).ToList();

        StageEditorScene.Open(host.Engine, Path.Combine(Path.GetTempPath(), "no-such-stage.json"));

        Assert.DoesNotContain(StageEditorScene.BuildIndex, taken);
        Assert.Equal(StageEditorScene.BuildIndex, host.Engine.Scenes.BuildIndexOf(StageEditorScene.Name));
    }
}
