/*
 * Covers the stage's HUD from the first input to the finish panel: awards, run clock, distance,
 * stored scores, service reports, restart and help. Some tests drive to the finish with scripted
 * input, while others call FinishActive directly to reach the panel without the course. Results
 * are read from the HUD labels, the settings store and the recorded reports of a StageFixture. Its
 * constructor callback seeds the store, which is how a test sets earlier finishes or the selected
 * truck. Frames must be stepped after scripted input before its effect can be checked.
 */
using Engine.Input;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Driving;
using FlipHaul.Identity;
using FlipHaul.Menu;
using FlipHaul.Services;
using FlipHaul.Tests.Stage;
using FlipHaul.Truck;

namespace FlipHaul.Tests.Driving;

public sealed class StageHudTests
{
    [Fact]
    public void Driving_the_test_stage_to_the_finish_scores_and_stores_the_run()
    {
        using var stage = new StageFixture();
        var rig = stage.Rig;
        rig.Input.Press(Key.Right);

        // The course takes about 14 s at full gas; 25 s leaves room for a bumpy landing.
        var finished = rig.Host.StepUntil(() => stage.Hud.FinishMenuShown, maxFrames: 50 * 25);

        Assert.True(finished, $"stuck at x = {stage.Truck.Body!.Position.X}");
        Assert.DoesNotContain(stage.Log.Entries, e => e.Level >= LogLevel.Warning);
        rig.Host.Step();
        var truck = stage.Truck;
        // The store began without scores, so one finish gives 1 for both the stage and the legend
        // count.
        Assert.Equal(1, stage.Store.GetInt("SummerSC"));
        Assert.Equal(1, stage.Store.GetInt("LegendSC"));
        Assert.Equal(truck.backFlipTemp, stage.Store.GetInt("BFSC"));
        Assert.Equal(truck.frontFlipTemp, stage.Store.GetInt("FFSC"));
        Assert.Equal(truck.wreckingTemp, stage.Store.GetInt("WSC"));
        Assert.True(truck.wreckingTemp >= 1, "the crate should have counted a wreck");
        Assert.Equal(("Summer Score", "Summer Track", "1", "1"), (stage.Hud.ScoreTitle!.Text, stage.Hud.TitleText!.Text, stage.Hud.TrackScore!.Text, stage.Hud.LegendText!.Text));
        Assert.Contains(new ServiceReport(GameServiceIds.leaderboard_crown_summer, 1), stage.Reporter.Reports);
        Assert.Contains(new ServiceReport(GameServiceIds.leaderboard_the_legends, 1), stage.Reporter.Reports);
        Assert.DoesNotContain(stage.Reporter.Reports, r => r.IsAchievement);
        Assert.Equal(0f, truck.HoriTemp);
        Assert.Null(rig.Engine.FindFirst<FinishTrigger>());
    }

    /// <summary>
    /// Held gas gets every truck over the course, however the press falls against the stage's first
    /// frames: a crate pushed up a slope wedged itself under some trucks and left them stuck for good.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(10, 1)]
    [InlineData(50, 2)]
    [InlineData(149, 0)]
    public void Held_gas_reaches_the_finish_past_the_crate_with_any_truck(int truck, int framesBeforeGas)
    {
        // The truck is chosen through the stored selection, so it has to be in the store when the
        // stage is built; setting it afterwards would be too late for this run.
        using var stage = new StageFixture(store => store.SetInt(SelectionKeys.SelectedCar, truck));
        stage.Rig.Host.Step(framesBeforeGas);
        stage.Rig.Input.Press(Key.Right);

        var finished = stage.Rig.Host.StepUntil(() => stage.Hud.FinishMenuShown, maxFrames: 50 * 25);

        Assert.True(finished, $"stuck at x = {stage.Truck.Body!.Position.X}");
        Assert.True(stage.Truck.wreckingTemp >= 1, "the crate should have counted a wreck");
    }

    /// <summary>
    /// Rows give the key to seed, its stored count, the stored legend count and the ids expected in
    /// report order. The finish itself adds one before the limits are tested, so 9 becomes 10 and
    /// earns the first achievement, and 49 becomes 50 and earns the second. Lower achievements are
    /// reported again along with higher ones. The row with 2 and legend 9 shows that a legend count
    /// of 10 earns nothing, and the WinterSC row that another stage's score doesn't count.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Achievements => new()
    {
        { "SummerSC", 52, 52, [GameServiceIds.achievement_truck_driver, GameServiceIds.achievement_truck_hot_driver, GameServiceIds.achievement_truck_pro_driver] },
        { "SummerSC", 149, 200, [GameServiceIds.achievement_truck_driver, GameServiceIds.achievement_truck_hot_driver, GameServiceIds.achievement_truck_pro_driver, GameServiceIds.achievement_truck_epic_driver] },
        { "SummerSC", 9, 9, [GameServiceIds.achievement_truck_driver] },
        { "SummerSC", 49, 49, [GameServiceIds.achievement_truck_driver, GameServiceIds.achievement_truck_hot_driver] },
        { "SummerSC", 249, 249, [GameServiceIds.achievement_truck_driver, GameServiceIds.achievement_truck_hot_driver, GameServiceIds.achievement_truck_pro_driver, GameServiceIds.achievement_truck_epic_driver, GameServiceIds.achievement_truck_legendary_driver] },
        { "SummerSC", 2, 9, [] },
        { "WinterSC", 300, 300, [] },
    };

    [Theory]
    [MemberData(nameof(Achievements))]
    public void Achievements_follow_the_score_of_the_stage_just_finished(string storedKey, int stored, int legend, string[] expected)
    {
        using var stage = new StageFixture(store =>
        {
            store.SetInt(storedKey, stored);
            store.SetInt("LegendSC", legend);
        });

        stage.Hud.FinishActive();

        Assert.Equal(expected, stage.Reporter.Reports.Where(r => r.IsAchievement).Select(r => r.Id));
        // The legend count rises whichever stage key was seeded: in the WinterSC row it goes from
        // 300 to 301.
        Assert.Equal(legend + 1, stage.Store.GetInt("LegendSC"));
    }

    [Fact]
    public void A_first_finish_stores_one_finish_and_the_run_counts_and_shows_them_on_the_panel()
    {
        using var stage = new StageFixture();
        (stage.Truck.backFlipTemp, stage.Truck.frontFlipTemp, stage.Truck.wreckingTemp) = (2, 1, 3);

        stage.Hud.FinishActive();
        stage.Rig.Run(0.5);

        var keys = new[] { "SummerSC", "LegendSC", "BFSC", "FFSC", "WSC" }.Select(stage.Store.GetInt);
        // Nothing was stored before, so the flip and wreck values equal the counts set on the
        // truck above.
        Assert.Equal([1, 1, 2, 1, 3], keys);
        Assert.DoesNotContain(stage.Reporter.Reports, r => r.IsAchievement);
        Assert.Equal(["Summer Track", "Summer Score", "1", "1", "2", "1"], new[] { stage.Hud.TitleText, stage.Hud.ScoreTitle, stage.Hud.TrackScore, stage.Hud.LegendText, stage.Hud.BfText, stage.Hud.FfText }.Select(l => l!.Text));
        Assert.True(stage.Hud.FinishMenuShown);
        // The finish panel takes the place of the driving controls; both states are checked
        // because they have to change together.
        Assert.False(stage.Hud.ControllerShown);
        Assert.True(stage.Hud.RestartButton!.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("button", "test-stage")]
    [InlineData("R", "test-stage")]
    [InlineData("Enter", "test-stage")]
    [InlineData("arrows then Enter", "test-stage")]
    [InlineData("gamepad A", "test-stage")]
    [InlineData("arrows then gamepad A", "test-stage")]
    [InlineData("Escape", "menu")]
    [InlineData("gamepad B", "menu")]
    [InlineData("back button", "menu")]
    public void The_finish_panel_restarts_or_goes_back_by_button_and_by_key(string how, string expectedScene)
    {
        using var stage = new StageFixture();
        var rig = stage.Rig;
        // An empty scene is enough for the way back: the test only looks at the name of the active
        // scene.
        rig.Engine.Scenes.Register(BuildIndices.Menu, "menu", (_, _) => { });
        rig.Input.ConnectGamepad();
        // Drives up to the finish as a player does, gas held on the arrow key past the line.
        rig.Input.Press(Key.Right);
        rig.Run(0.3);
        stage.Hud.FinishActive();
        rig.Run(0.5);
        // Gas is let go only after the panel has been up for half a second, so a key still held
        // from driving must not restart the stage or leave it.
        rig.Input.Release(Key.Right);
        rig.Host.Step();
        if (how.StartsWith("arrows", StringComparison.Ordinal))
        {
            // Moving about with the arrows must not take the confirm key away from restart: Enter
            // and gamepad A still have to reload the stage after these four taps.
            foreach (var key in new[] { Key.Right, Key.Left, Key.Right, Key.Down })
            {
                rig.Input.Tap(key);
                rig.Host.Step(2);
            }
        }

        var ui = UISystem.Of(rig.Engine);
        // Rows without an arm of their own, R, Enter and Escape, are parsed as Key names, so a new
        // row must either match a Key member or get its own arm.
        _ = how switch
        {
            "button" => rig.Input.Click(ui.ScreenCenterOf(stage.Hud.RestartButton!)),
            "back button" => rig.Input.Click(ui.ScreenCenterOf(stage.Hud.BackButton!)),
            "gamepad A" or "arrows then gamepad A" => rig.Input.TapButton(GamepadButton.A),
            "gamepad B" => rig.Input.TapButton(GamepadButton.B),
            "arrows then Enter" => rig.Input.Tap(Key.Enter),
            _ => rig.Input.Tap(Enum.Parse<Key>(how)),
        };
        rig.Host.Step(3);

        Assert.Equal(expectedScene, rig.Engine.Scenes.ActiveSceneName);
        if (expectedScene == "test-stage")
        {
            // The scene name is the same before and after a restart, so only a different HUD
            // object proves that the stage was loaded again.
            Assert.NotSame(stage.Hud, rig.Engine.FindFirst<UIScriptSolo>());
        }
    }

    [Fact]
    public void The_finish_panel_hides_an_award_shown_before_it_and_takes_none_after()
    {
        using var stage = new StageFixture();
        stage.Truck.Wrecking();
        Assert.True(stage.Hud.AwardShown);
        stage.Hud.FinishActive();
        Assert.False(stage.Hud.AwardShown);
        stage.Rig.Run(0.5);
        // A wreck can still happen behind the panel, for example when the truck rolls on, but its
        // award must stay hidden.
        stage.Truck.Wrecking();
        Assert.False(stage.Hud.AwardShown);
    }

    [Fact]
    public void Two_awards_three_seconds_apart_hide_two_seconds_after_the_second()
    {
        using var stage = new StageFixture();
        var rig = stage.Rig;
        stage.Truck.Wrecking();
        rig.Run(3.0);
        stage.Truck.Wrecking();
        // The second wreck replaces the shown award and raises its number to 2.
        Assert.Equal(("WRECKING +", "2"), (stage.Hud.StuntType!.Text, stage.Hud.StuntScore!.Text));

        // The two runs put the checks 4.9 s and 5.1 s after the first award, which is 1.9 s and
        // 2.1 s after the second, so the award has to vanish between them.
        rig.Run(1.9);
        Assert.True(stage.Hud.AwardShown);
        rig.Run(0.2);
        Assert.False(stage.Hud.AwardShown);
    }

    [Fact]
    public void A_stunt_sound_plays_silently_when_no_volume_was_stored()
    {
        using var stage = new StageFixture();
        var sound = stage.Hud.StuntAward!.AddComponent<Engine.Audio.AudioSource>();
        // A generated tone serves as the clip, so the test needs no sound asset.
        sound.Clip = Engine.Audio.AudioClip.Tone("ding", 880f, 0.2f);
        stage.Hud.StuntSound = sound;

        stage.Truck.Wrecking();

        // A volume missing from the store counts as 0, not as full volume.
        Assert.Equal(0f, sound.Volume);
    }

    [Fact]
    public void Restart_without_a_registered_stage_plays_the_open_stage_again()
    {
        using var stage = new StageFixture();
        stage.Hud.FinishActive();
        stage.Hud.RestartStage();
        stage.Rig.Host.Step(2);

        var fresh = stage.Rig.Engine.FindFirst<UIScriptSolo>()!;
        Assert.NotSame(stage.Hud, fresh);
        Assert.False(fresh.FinishMenuShown);
        // The fresh HUD starts from the stored count, so the finish made before the restart is
        // still there.
        Assert.Equal(1, fresh.Scores);
    }

    [Theory]
    [InlineData(0, "Finished 1 time")]
    [InlineData(1, "Finished 2 times")]
    [InlineData(10, "Finished 11 times")]
    public void The_finish_panel_says_how_often_the_stage_was_finished_and_the_runs_time_flips_and_wrecks(int stored, string finished)
    {
        using var stage = new StageFixture(store => store.SetInt("SummerSC", stored));
        // An idle second comes before the gas. The run time expected below is about 3 s and not 4,
        // so this wait must not be counted.
        stage.Rig.Run(1.0);
        stage.Rig.Input.Press(Key.Right);
        stage.Rig.Run(3.0);
        (stage.Truck.backFlipTemp, stage.Truck.frontFlipTemp, stage.Truck.wreckingTemp) = (2, 1, 3);

        stage.Hud.FinishActive();
        var time = stage.Hud.RunTimeText!.Text;
        // Two more seconds pass with the gas key held; neither the time text nor RunSeconds may
        // move once the stage is finished.
        stage.Rig.Run(2.0);

        Assert.Equal(finished, stage.Hud.FinishedText!.Text);
        Assert.Equal(time, stage.Hud.RunTimeText.Text);
        Assert.InRange(stage.Hud.RunSeconds, 2.9f, 3.2f);
        Assert.Equal(("2 back, 1 front", "3"), (stage.Hud.RunFlipsText!.Text, stage.Hud.RunWrecksText!.Text));
    }

    /// <summary>
    /// Tenths are cut off, not rounded: 42.36 reads 42.3, and 59.99 stays 59.9 instead of showing
    /// 60.0. Minutes are split off, so 725 s is 12 * 60 + 5, and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(42.36f, "0:42.3")]
    [InlineData(59.99f, "0:59.9")]
    [InlineData(725f, "12:05.0")]
    [InlineData(-1f, "0:00.0")]
    public void Run_times_read_as_minutes_seconds_and_tenths(float seconds, string expected) =>
        Assert.Equal(expected, UIScriptSolo.Clock(seconds));

    [Fact]
    public void The_run_strip_counts_the_distance_down_and_the_time_up_but_not_while_paused()
    {
        using var stage = new StageFixture();
        var rig = stage.Rig;
        // One frame runs first, because DistanceToFinish is nullable and its value is read right
        // away.
        rig.Host.Step();
        var far = stage.Hud.DistanceToFinish!.Value;
        Assert.StartsWith("Finish ", stage.Hud.DistanceText!.Text);

        rig.Input.Press(Key.Right);
        rig.Run(2.0);
        Assert.True(stage.Hud.DistanceToFinish < far - 5f, $"{stage.Hud.DistanceToFinish} of {far}");
        var running = stage.Hud.RunSeconds;

        // Frames go on being stepped at time scale 0, but no game time passes, so the run clock
        // has to stand still.
        rig.Engine.Time.TimeScale = 0f;
        rig.Run(1.0);
        Assert.Equal(running, stage.Hud.RunSeconds, 3);
        Assert.Equal("Time " + UIScriptSolo.Clock(running), stage.Hud.TimeText!.Text);
    }

    [Theory]
    [InlineData("Right")]
    [InlineData("E")]
    [InlineData("gamepad trigger")]
    [InlineData("gamepad d-pad")]
    public void The_run_clock_waits_for_the_first_drive_or_tip(string first)
    {
        using var stage = new StageFixture();
        var rig = stage.Rig;
        rig.Input.ConnectGamepad();
        // The connected but untouched gamepad must not start the clock during these two seconds.
        rig.Run(2.0);
        Assert.Equal(0f, stage.Hud.RunSeconds);
        Assert.Equal("Time 0:00.0", stage.Hud.TimeText!.Text);

        var x = stage.Truck.Body!.Position.X;
        _ = first switch
        {
            "gamepad trigger" => rig.Input.SetAxis(GamepadAxis.RightTrigger, 1f),
            "gamepad d-pad" => rig.Input.PressButton(GamepadButton.DPadRight),
            _ => rig.Input.Press(Enum.Parse<Key>(first)),
        };

        rig.Run(1.5);
        // The clock starts with the input, so it shows about 1.5 s and not the 3.5 s since the
        // stage began.
        Assert.InRange(stage.Hud.RunSeconds, 1.3f, 1.6f);
        // E only tips the truck: it starts the clock but isn't expected to move the truck
        // forwards.
        if (first != "E")
        {
            Assert.True(stage.Truck.Body!.Position.X > x + 1f, $"the truck stayed at {stage.Truck.Body.Position.X} from {x}");
        }
    }

    [Fact]
    public void F1_shows_and_hides_the_key_list_which_names_every_key_a_driver_needs()
    {
        using var stage = new StageFixture();
        var rig = stage.Rig;
        Assert.False(stage.Hud.HelpShown);

        rig.Input.Press(Key.F1);
        rig.Host.Step();
        // The list must stay open after the key is let go, so F1 toggles on the press. The release
        // also lets the later press count as a new one.
        rig.Input.Release(Key.F1);
        rig.Host.Step();
        Assert.True(stage.Hud.HelpShown);
        // The text is gathered from the labels under the overlay, so the keys may be spread over
        // any number of them.
        var text = string.Join(" ", stage.Hud.HelpOverlay!.GetComponentsInChildren<Label>().Select(l => l.Text));
        foreach (var key in new[] { "Right", "Left", "Q", "E", "R", "Esc", "F1", "F11" })
        {
            Assert.Contains(key, text);
        }

        rig.Input.Press(Key.F1);
        rig.Host.Step();
        Assert.False(stage.Hud.HelpShown);
    }
}
