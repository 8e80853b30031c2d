/*
 * Checks that the stored truck index decides what a stage drives, and that a restart reloads the
 * scene that is open. A truck is recognised by comparing its wheel radius, mass, motor torque and
 * paint with the catalogue's values for the expected index. Indices start at zero while names and
 * messages count from one, so truck 50 is index 49. Most direct cases write the store before
 * opening a stage; one test makes the choice by clicking through the menu.
 */
using Engine.Logging;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using FlipHaul.Driving;
using FlipHaul.Menu;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Scenes;

/// <summary>A stage drives the stored truck choice and restarts itself, however it was opened.</summary>
public class StageChoiceTests
{
    [Theory]
    [InlineData("stage-summer", 49, 49, false)]
    [InlineData("stage-winter", 0, 0, false)]
    [InlineData("stage-wildwest", 149, 149, false)]
    [InlineData("test-stage", 7, 7, false)]
    [InlineData("stage-city", 200, 149, true)]
    [InlineData("stage-summer", -3, 0, true)]
    public void The_stage_drives_the_stored_truck_clamped_to_the_catalogue(string scene, int stored, int expected, bool warned)
    {
        using var rig = new StageRig(store => store.SetInt(SelectionKeys.SelectedCar, stored));
        rig.Open(scene);

        var truck = rig.Truck;
        // Built from the clamped index and not the stored one: a stored 200 is compared with truck
        // 149, a stored -3 with truck 0.
        var values = TruckCatalogue.BuildValues(expected);
        Assert.Equal(values.WheelRadius, truck.wheelAngularFr!.GetComponent<CircleCollider2D>()!.Radius, 4);
        Assert.Equal(values.BodyMass, truck.Body!.Mass, 4);
        Assert.Equal(values.MaxMotorTorque, truck.motorFront.maxMotorTorque, 4);
        Assert.Equal(PaintOf(TruckCatalogue.Template(rig.Engine, expected).Root), PaintOf(truck.GameObject));
        var warning = rig.Host.Capture.Messages(LogLevel.Warning).Where(m => m.Contains("SelectedCar", StringComparison.Ordinal)).ToList();
        // A warning must appear exactly when the index was clamped. For a stored 200 the text
        // names truck 150, which is index 149 plus one.
        Assert.Equal(warned, warning.Count > 0);
        if (warned)
        {
            Assert.Contains($"Stored SelectedCar {stored} is outside the 150 trucks of the catalogue; the stage drives truck {expected + 1}.", warning);
        }
    }

    [Fact]
    public void Choosing_truck_50_in_the_menu_and_pressing_drive_drives_truck_50()
    {
        using var rig = new StageRig();
        GameScenes.LoadFirst(rig.Engine, null);
        // The menu's art is painted on the thread pool, which a full parallel test run keeps
        // busy: the bound is on time only so that a menu that never comes fails the test.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (rig.Engine.Scenes.ActiveSceneName != MenuScene.Name && DateTime.UtcNow < deadline)
        {
            rig.Host.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(MenuScene.Name, rig.Engine.Scenes.ActiveSceneName);
        rig.Host.Step(30);
        // A fresh store brings the greeting first and then the advert question; both have to be
        // answered before the menu's own buttons are used.
        Click(rig, "OK");
        Click(rig, FlipHaul.Services.Consent.ConsentTexts.Refuse);
        Click(rig, "Trucks");
        // From index 0, 49 presses lead to index 49. Twelve frames after each press make 588
        // frames, where the usual 40 would make 1960.
        for (var i = 0; i < 49; i++)
        {
            Click(rig, ">", frames: 12);
        }

        Click(rig, "Select");
        Click(rig, "Play");
        Click(rig, MenuSceneStages.DriveButton);
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveSceneName == "stage-summer" && !rig.Engine.Scenes.IsLoading, maxFrames: 300));
        rig.Host.Step(2);

        Assert.Equal(49, rig.Store.GetInt(SelectionKeys.SelectedCar));
        Assert.Equal(PaintOf(TruckCatalogue.Template(rig.Engine, 49).Root), PaintOf(rig.Truck.GameObject));
        Assert.Equal(TruckCatalogue.BuildValues(49).WheelRadius, rig.Truck.wheelAngularRr!.GetComponent<CircleCollider2D>()!.Radius, 4);
    }

    private static void Click(StageRig rig, string button, int frames = 40)
    {
        var target = rig.Engine.FindAll<Button>().FirstOrDefault(b => b.GameObject.Name == button && b.IsActiveAndEnabled)
            ?? throw new InvalidOperationException($"No button '{button}' is on screen.");
        rig.Input.Click(UISystem.Of(rig.Engine).ScreenCenterOf(target));
        rig.Host.Step(frames);
    }

    [Theory]
    [InlineData("stage-city", "pause menu")]
    [InlineData("stage-city", "finish panel")]
    [InlineData("stage-wildwest", "pause menu")]
    [InlineData("test-stage", "finish panel")]
    public void Restart_plays_the_open_stage_again_not_the_stored_one(string scene, string how)
    {
        // The stored stage is 0, the summer stage, which no row opens. A restart that followed the
        // store would therefore end in another scene and fail the name check.
        using var rig = new StageRig(store => store.SetInt(SelectionKeys.SelectedStage, 0));
        rig.Open(scene);
        var before = rig.Truck;

        if (how == "pause menu")
        {
            var pause = rig.Engine.FindFirst<Pause>()!;
            pause.Pausing();
            pause.restart();
        }
        else
        {
            var hud = rig.Engine.FindFirst<UIScriptSolo>()!;
            hud.FinishActive();
            hud.RestartStage();
        }

        // The scene name is the same before and after, so it cannot show that a reload took place.
        // A truck that is a different object from the earlier one can.
        Assert.True(rig.Host.StepUntil(() => !rig.Engine.Scenes.IsLoading && rig.Engine.FindFirst<CarControllerSolo>() is { } t && !ReferenceEquals(t, before), maxFrames: 300));
        Assert.Equal(scene, rig.Engine.Scenes.ActiveSceneName);
        // Whatever the pause or the finish panel did to time, the new run has to start at normal
        // speed.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Compares colours in material order and not the material objects, so a truck with materials
    /// of its own still matches its template.
    /// </summary>
    private static Color[] PaintOf(Engine.Core.GameObject truck) =>
        [.. truck.Transform.FindChild("Look")!.GameObject.GetComponent<MeshRenderer>()!.Materials.Select(m => m.Color)];
}
