/*
 * Builds stages in a headless engine and lets them run until the truck has settled. One test looks
 * for the pieces the test stage's records should yield; the other loads a stage whose records are
 * missing and expects a logged error and ground all the same.
 */
using Engine.Logging;
using FlipHaul.Content;
using FlipHaul.Driving;
using FlipHaul.Identity;
using FlipHaul.Stage;
using FlipHaul.Tests.Driving;

namespace FlipHaul.Tests.Stage;

public sealed class StageSetupTests
{
    [Fact]
    public void The_test_stage_stands_on_ground_built_from_its_records_with_every_piece_placed()
    {
        using var stage = new StageFixture();
        var engine = stage.Rig.Engine;
        // The truck needs this second to drop onto the ground before its landing and height are
        // checked.
        stage.Rig.Run(1.0);

        var terrain = engine.FindFirst<Hillwright.Generators.EditableTerrainGenerator>(includeInactive: true);
        Assert.NotNull(terrain);
        Assert.All(terrain.chunkPool!.chunks, c => Assert.Equal(Tags.Ground, c.chunkObject.Tag));
        Assert.Equal("SM", stage.Hud.Stage);
        Assert.NotNull(engine.FindFirst<FinishTrigger>(includeInactive: true));
        Assert.NotNull(stage.Truck.finishTrigger);
        Assert.NotEmpty(engine.FindAll<CarColTrigger>(includeInactive: true));
        Assert.Contains(engine.FindAll<Engine.Physics.BoxCollider2D>(includeInactive: true), b => b.GameObject.Tag == Tags.Trap);
        Assert.False(stage.Truck.stopem && stage.Truck.stopemFr, "the truck should have landed on the ground at the start");
        Assert.InRange(stage.Truck.Body!.Position.Y, 0.3f, 1.5f);
    }

    [Fact]
    public void Unreadable_records_are_logged_and_the_truck_still_gets_ground()
    {
        var rig = new DrivingRig();
        var log = new CaptureLogSink();
        rig.Engine.Log.AddSink(log);
        // This folder is never created, so reading terrain.json from it must fail.
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-no-terrain-" + Guid.NewGuid().ToString("N"));
        // The build runs only when the scene loads, by which time the log sink is attached and
        // catches its errors.
        rig.Engine.Scenes.Register(1, "broken", (engine, _) => StageSetup.Build(engine, StageCodes.Find("WT")!, folder));
        rig.Engine.Scenes.LoadSceneAsync("broken");
        rig.Run(2.0);

        var truck = rig.Engine.FindFirst<CarControllerSolo>()!;
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("terrain.json", StringComparison.Ordinal));
        // With no ground, two seconds of falling would take the truck below 0.
        Assert.InRange(truck.Body!.Position.Y, 0f, 1.5f);
    }
}
