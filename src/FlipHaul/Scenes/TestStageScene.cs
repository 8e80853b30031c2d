using Engine.Core;
using FlipHaul.Content;
using FlipHaul.Identity;
using FlipHaul.Stage;

namespace FlipHaul.Scenes;

/// <summary>
/// A short practice stage to try the driving on, built from its terrain records: rolling hills, a
/// kicker jump over a spike trap, a crate to crash into and a finish line scored as the Summer stage.
/// </summary>
public static class TestStageScene
{
    public const string Name = "test-stage";
    public const int BuildIndex = BuildIndices.TestStage;

    public static void Build(GameEngine engine, Scene scene) =>
        StageSetup.Build(engine, StageCodes.Find(StageCodes.Summer)!, StageTerrain.FolderOf(Name), truck: StageTruckChoice.Template(engine));
}
