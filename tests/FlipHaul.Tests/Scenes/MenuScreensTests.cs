/*
 * Walks through the menu's stage and truck screens by clicking real buttons in a running engine.
 * Menu prepares the stored settings, loads the menu and lets it settle; Click then finds a button
 * by its object name, clicks its centre and steps some frames so the screen can react. What a test
 * sees is read back from active labels, the active screen and the settings store, so hidden
 * screens don't count.
 */
using Engine.UI;
using FlipHaul.Adverts;
using FlipHaul.Menu;
using FlipHaul.Scenes;
using FlipHaul.Screens;
using FlipHaul.Services.Consent;

namespace FlipHaul.Tests.Scenes;

/// <summary>The menu's stage and truck screens as a new player finds them, adverts on.</summary>
public sealed class MenuScreensTests
{
    [Fact]
    public void Browsing_the_stages_does_not_count_toward_an_advert_and_the_first_drive_of_a_new_player_shows_none()
    {
        using var rig = Menu();
        Click(rig, "Play");
        for (var i = 0; i < 8; i++)
        {
            Click(rig, ">", frames: 12);
        }

        // Turning pages must leave the count at 0; only the drive below raises it to 1.
        Assert.Equal(0, AdsStage.StageClicksOf(rig.Engine));
        Click(rig, MenuSceneStages.DriveButton, frames: 5);
        // Checked a few frames after the click, before the wait for the stage. Having no advert
        // manager also counts as no advert showing.
        Assert.False(AdsMgr.Find(rig.Engine)?.interstitial is { IsShowing: true });
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveSceneName.StartsWith("stage-", StringComparison.Ordinal) && !rig.Engine.Scenes.IsLoading, maxFrames: 300));
        Assert.Equal(1, AdsStage.StageClicksOf(rig.Engine));
    }

    [Theory]
    [InlineData("Play", "Finished 1 time")]
    [InlineData("Trucks", null)]
    public void The_stage_and_truck_screens_have_a_back_button_to_the_main_menu(string open, string? finishes)
    {
        // One stored Summer finish is what the stage screen words as "Finished 1 time"; the truck
        // screen has no such label, hence the null.
        using var rig = Menu(store => store.SetInt("SummerSC", 1));
        var main = UIScreen.ActiveOn(rig.Engine);
        Click(rig, open);
        Assert.NotSame(main, UIScreen.ActiveOn(rig.Engine));
        if (finishes is not null)
        {
            Assert.Contains(rig.Engine.FindAll<Label>(), l => l.IsActiveAndEnabled && l.Text == finishes);
        }

        Click(rig, "Back");
        // Back must return to the very same screen object, with something selected on it.
        Assert.Same(main, UIScreen.ActiveOn(rig.Engine));
        Assert.NotNull(UISystem.Of(rig.Engine).Selected);
    }

    [Fact]
    public void The_truck_screen_marks_the_truck_the_player_drives()
    {
        // The store starts at truck 2. One page on is truck 3, unmarked until Select stores it;
        // paging back to 2 then shows no mark, so the mark follows the stored choice.
        using var rig = Menu(store => store.SetInt(SelectionKeys.SelectedCar, 2));
        Click(rig, "Trucks");
        Assert.True(MarkShown(rig));
        Click(rig, ">", frames: 12);
        Assert.False(MarkShown(rig));
        Click(rig, "Select");
        Click(rig, "Trucks");
        Assert.True(MarkShown(rig));
        Assert.Equal(3, rig.Store.GetInt(SelectionKeys.SelectedCar));
        Click(rig, "<", frames: 12);
        Assert.False(MarkShown(rig));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Play")]
    [InlineData("Trucks")]
    public void No_button_on_a_menu_screen_covers_another(string? open)
    {
        using var rig = Menu();
        if (open is not null)
        {
            Click(rig, open);
        }

        var ui = UISystem.Of(rig.Engine);
        var buttons = rig.Engine.FindAll<Button>().Where(b => b.IsActiveAndEnabled).ToList();
        (Engine.Mathematics.Vec2 Low, Engine.Mathematics.Vec2 High) Box(Button b)
        {
            // Takes two opposite corners in screen points and sorts them by minimum and maximum,
            // so the box is right whichever way the screen axes run.
            var a = ui.ScreenPointOf(b.RectTransform, new Engine.Mathematics.Vec2(0f, 0f));
            var c = ui.ScreenPointOf(b.RectTransform, new Engine.Mathematics.Vec2(1f, 1f));
            return (new(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y)), new(MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y)));
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no button with itself.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var (p, q) = (Box(buttons[i]), Box(buttons[j]));
                // Boxes overlap when they do so on both axes by more than 1. If one ends at X 100,
                // a neighbour starting at 99.5 passes, while one starting at 98 overlaps in X.
                var overlap = p.Low.X < q.High.X - 1f && q.Low.X < p.High.X - 1f && p.Low.Y < q.High.Y - 1f && q.Low.Y < p.High.Y - 1f;
                Assert.False(overlap, $"'{buttons[i].GameObject.Name}' and '{buttons[j].GameObject.Name}' cover each other");
            }
        }
    }

    private static bool MarkShown(StageRig rig) =>
        rig.Engine.FindAll<Label>().Any(l => l.IsActiveAndEnabled && l.Text == MenuSceneTrucks.CurrentTruckMark);

    /// <summary>
    /// Consent and the read message are stored before the menu loads. The caller's settings are
    /// applied last, so a test can override either.
    /// </summary>
    private static StageRig Menu(Action<Engine.Storage.SettingsStore>? stored = null)
    {
        var rig = new StageRig(store =>
        {
            store.SetInt(ConsentInformation.ChoiceKey, (int)ConsentChoice.Accepted);
            store.SetInt(UIScreen.MessageReadKey, 1);
            stored?.Invoke(store);
        });
        GameScenes.LoadFirst(rig.Engine, MenuScene.Name);
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveSceneName == MenuScene.Name && !rig.Engine.Scenes.IsLoading, maxFrames: 600));
        rig.Host.Step(60);
        return rig;
    }

    /// <summary>
    /// Throws when no active button has the name, so a missing button fails here and not in a later
    /// check. The default 40 frames leave time for a screen change; callers pass fewer for paging.
    /// </summary>
    private static void Click(StageRig rig, string button, int frames = 40)
    {
        var target = rig.Engine.FindAll<Button>().FirstOrDefault(b => b.GameObject.Name == button && b.IsActiveAndEnabled)
            ?? throw new InvalidOperationException($"No button '{button}' is on screen.");
        rig.Input.Click(UISystem.Of(rig.Engine).ScreenCenterOf(target));
        rig.Host.Step(frames);
    }
}
