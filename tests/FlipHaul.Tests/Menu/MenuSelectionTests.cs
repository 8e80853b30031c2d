/*
 * Checks how CarSelect steps through trucks and stages, what it shows for the current one, and
 * when a choice reaches the settings store. Tests that need a starting choice write it to the
 * rig's store first and only then call Selection, which builds the component, runs one step and
 * hands it back ready. From there they call its step and choose methods directly and compare its
 * indices, images, labels and stored values. Indices are zero-based throughout, while the labels
 * count from one.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using FlipHaul.Menu;
using FlipHaul.Tests.Screens;

namespace FlipHaul.Tests.Menu;

public class MenuSelectionTests
{
    /// <summary>
    /// The rows cover both ends of the list and the step onto its last entry. From 0 a step back
    /// gives index 149, labelled "150"; from 149 a step forward gives 0, labelled "1".
    /// </summary>
    [Theory]
    [InlineData(0, -1, 149, "150")]
    [InlineData(149, 1, 0, "1")]
    [InlineData(148, 1, 149, "150")]
    [InlineData(0, 1, 1, "2")]
    public void Stepping_through_the_trucks_wraps_and_shows_the_one_based_number(int stored, int step, int expected, string number)
    {
        using var rig = new MenuRig();
        rig.Store.SetInt(SelectionKeys.SelectedCar, stored);
        var select = Selection(rig, out var pictures);
        if (step > 0)
        {
            select.NextQel();
        }
        else
        {
            select.PrevQel();
        }

        Assert.Equal(expected, select.qelSelect);
        // Selection gives each picture its own Texture instance with the same single white pixel,
        // so only a reference comparison can tell which truck is shown.
        Assert.Same(pictures[expected], select.btnhero!.Texture);
        Assert.Equal(number, select.numberQel!.Text);
        Assert.Equal(number, select.numberQelOnline!.Text);
        // Only choosing a truck stores it.
        Assert.Equal(stored, rig.Store.GetInt(SelectionKeys.SelectedCar));
    }

    /// <summary>
    /// Four stages make the last index 3, so 3 steps forward to 0 and 0 steps back to 3.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0, "1")]
    [InlineData(0, -1, 3, "4")]
    [InlineData(1, 1, 2, "3")]
    public void Stepping_through_the_stages_wraps(int stored, int step, int expected, string number)
    {
        using var rig = new MenuRig();
        rig.Store.SetInt(SelectionKeys.SelectedStage, stored);
        var select = Selection(rig, out _);
        if (step > 0)
        {
            select.NextStage();
        }
        else
        {
            select.PrevStage();
        }

        Assert.Equal(expected, select.stgSelect);
        Assert.Same(select.StageSprites[expected], select.btnStage!.Texture);
        Assert.Equal(number, select.numberStage!.Text);
    }

    [Fact]
    public void Choosing_a_truck_outside_a_lobby_stores_it_and_sets_the_client_car()
    {
        using var rig = new MenuRig();
        var select = Selection(rig, out _);
        // Nothing was stored, so the selection starts at 0 and one step back wraps to 149, a value
        // that cannot be mistaken for an untouched default of 0.
        select.PrevQel();
        select.SelectCar();
        Assert.Equal(149, rig.Store.GetInt(SelectionKeys.SelectedCar));
        Assert.Equal(149, rig.Store.GetInt(SelectionKeys.ClientKartId));
        rig.Host.Step();
        // This reads through OpenStore after a step, not through rig.Store, so the choice must be
        // visible outside the instance that took it.
        Assert.Equal(149, rig.OpenStore().GetInt(SelectionKeys.SelectedCar));
    }

    [Fact]
    public void Choosing_a_stage_stores_it_and_loads_its_scene()
    {
        using var rig = new MenuRig();
        // The value -1 matches no registered scene, so a load that never happens cannot pass the
        // final assertion.
        var loaded = -1;
        for (var stage = 0; stage < SelectionKeys.StageCount; stage++)
        {
            // The index is declared inside the loop so that each callback captures its own; a
            // variable shared by the callbacks would report the last stage whichever scene loaded.
            var index = SelectionKeys.StageBuildIndex(stage);
            rig.Engine.Scenes.Register(index, "stage" + stage, (_, _) => loaded = index);
        }

        var select = Selection(rig, out _);
        select.PrevStage();
        select.SelectStage();
        rig.Host.Step(2);
        Assert.Equal(3, rig.Store.GetInt(SelectionKeys.SelectedStage));
        // Stage 3 is expected at build index 4: the store keeps the stage number, while the scene
        // is loaded by the index StageBuildIndex gives for it.
        Assert.Equal(4, loaded);
    }

    /// <summary>
    /// Out-of-range values wrap and are not clamped: 151 becomes 1 in a list of 150 trucks, and -1
    /// becomes 3 in a list of four stages. Clamping would give 149 and 0.
    /// </summary>
    [Fact]
    public void A_stored_choice_out_of_range_is_brought_back_into_the_lists()
    {
        using var rig = new MenuRig();
        rig.Store.SetInt(SelectionKeys.SelectedCar, 151);
        rig.Store.SetInt(SelectionKeys.SelectedStage, -1);
        var select = Selection(rig, out _);
        Assert.Equal(1, select.qelSelect);
        Assert.Equal(3, select.stgSelect);
    }

    /// <summary>
    /// Builds a CarSelect with its views, images, labels and sprite lists. The object stays
    /// inactive until they are all assigned, so the component does not become active with empty
    /// fields, and the step afterwards lets it run before a test reads it. Stored choices must be
    /// written before this call.
    /// </summary>
    private static CarSelect Selection(MenuRig rig, out Texture[] pictures)
    {
        pictures = [.. Enumerable.Range(0, SelectionKeys.TruckCount).Select(i => Texture.FromPixels("truck" + i, 1, 1, [Engine.Mathematics.Color.White]))];
        rig.View(CarSelect.TruckGroupView, shown: true);
        rig.View(CarSelect.StageGroupView, shown: true);
        var obj = new GameObject("Selection", rig.Engine);
        obj.SetActive(false);
        var select = obj.AddComponent<CarSelect>();
        select.btnhero = UIFactory.CreateImage(rig.Canvas, "Truck", Engine.Mathematics.Color.White);
        select.btnStage = UIFactory.CreateImage(rig.Canvas, "Stage", Engine.Mathematics.Color.White);
        select.numberQel = UIFactory.CreateLabel(rig.Canvas, "TruckNumber", "", 20f);
        select.numberQelOnline = UIFactory.CreateLabel(rig.Canvas, "TruckNumberOnline", "", 20f);
        select.numberStage = UIFactory.CreateLabel(rig.Canvas, "StageNumber", "", 20f);
        select.QELSprites = pictures;
        select.StageSprites = [.. Enumerable.Range(0, SelectionKeys.StageCount).Select(i => Texture.FromPixels("stage" + i, 1, 1, [Engine.Mathematics.Color.White]))];
        obj.SetActive(true);
        rig.Host.Step();
        return select;
    }
}
