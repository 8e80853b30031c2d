/*
 * Checks the HUD a player sees while driving: countdown, connection line, lap and race times,
 * on-screen buttons and wreck awards. HudRace supplies a host and its clients on a track. Most
 * tests change state on the host, step the rig until the client has it, and read the text from the
 * client's HUD; the button test goes the other way, from the client's controls to the host. OnHost
 * finds the host's copy of a client's car, and the host's engine has to be current before that
 * copy is changed.
 */
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Online.Hud;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using Net.Sessions;

namespace FlipHaul.Tests.Online.Hud;

public sealed class GameUITests
{
    [Fact]
    public void The_countdown_starts_once_at_three_seconds_left_and_the_start_is_noted_once()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var hud = HudRace.HudOf(bob);
        var track = Track.Current(bob.Engine)!;
        var runner = bob.Launcher.Runner!;
        Assert.True(bob.Logged(GameUI.ReadyLogLine));

        // The remaining time is nullable, and comparing null with 3.5 gives false, so the wait
        // also lasts while the timer has no value.
        race.Rig.StepUntil(() => track.StartRaceTimer.RemainingSecondsNow(runner) <= 3.5f, "3.5 s left");
        Assert.False(hud.StartedCountdown);
        race.Rig.StepUntil(() => hud.StartedCountdown, "the countdown");
        var left = track.StartRaceTimer.RemainingSecondsNow(runner)!.Value;
        // The countdown is due at 3 s left. The range reaches down to 2 s because the value is
        // read some frames after the trigger, while the animator must still show 3.
        Assert.InRange(left, 2.0f, 3.0f);
        Assert.Equal("3", hud.countdownAnimator!.Shown);

        race.Rig.StepUntil(() => bob.Logged(GameUI.RaceStartedLogLine), "the start");
        // Extra frames after the start give a repeated trigger or log line the chance to appear
        // before they are counted.
        race.Rig.StepAll(10);
        Assert.Equal(1, hud.countdownAnimator.TriggerCount);
        Assert.Equal(1, Count(bob, GameUI.CountdownLogLine));
        Assert.Equal(1, Count(bob, GameUI.RaceStartedLogLine));
    }

    [Fact]
    public void The_lap_card_says_whether_the_race_runs_direct_and_the_host_counts_its_relayed_players()
    {
        using var race = new HudRace("Ann", ["Bob", "Cid"]);
        var (ann, bob) = (race.Host, race.Clients[0]);

        race.Rig.StepUntil(() => HudRace.HudOf(ann).connectionText!.Text.Length > 0 && HudRace.HudOf(bob).connectionText!.Text.Length > 0, "the connection line");
        // The line is refreshed as the race runs. These frames show that an unchanged path is
        // still logged only once.
        race.Rig.StepAll(100);

        Assert.Equal("Hosting, all direct", HudRace.HudOf(ann).connectionText!.Text);
        Assert.Equal("Direct", HudRace.HudOf(bob).connectionText!.Text);
        Assert.True(HudRace.HudOf(bob).connectionText!.GameObject.ActiveInHierarchy);
        Assert.Equal(1, Count(bob, GameUI.ConnectionLogLine));
    }

    /// <summary>
    /// A host is described by its number of relayed players, so its path stays None in these cases.
    /// A client is described by its own path.
    /// </summary>
    [Theory]
    [InlineData(true, ConnectionPath.None, 0, "Hosting, all direct")]
    [InlineData(true, ConnectionPath.None, 1, "Hosting, 1 relayed")]
    [InlineData(true, ConnectionPath.None, 3, "Hosting, 3 relayed")]
    [InlineData(false, ConnectionPath.Direct, 0, "Direct")]
    [InlineData(false, ConnectionPath.Relayed, 0, "Relayed")]
    [InlineData(false, ConnectionPath.None, 0, "")] // not connected yet: nothing rather than a guess
    public void The_race_words_for_each_path(bool isHost, ConnectionPath path, int relayed, string expected) =>
        Assert.Equal(expected, ConnectionWords.Race(isHost, path, relayed));

    /// <summary>
    /// Entries are the absolute ticks at which laps ended, with the race starting at 1000, and 0
    /// means not finished. At 50 ticks a second lap one is (4075 - 1000) / 50 = 61.5 s. Lap two is
    /// measured from the end of lap one: (7837 - 4075) / 50 = 75.24 s.
    /// </summary>
    public static TheoryData<int[], string[]> LapTables => new()
    {
        { [0, 0, 0, 0, 0], ["", "", "", "", ""] },
        { [1000 + 3075, 0, 0, 0, 0], ["L1 01:01.500", "", "", "", ""] },
        { [1000 + 3075, 1000 + 3075 + 3762, 0, 0, 0], ["L1 01:01.500", "L2 01:15.240", "", "", ""] },
    };

    [Theory]
    [MemberData(nameof(LapTables))]
    public void Each_finished_lap_shows_its_own_time_and_unfinished_laps_stay_empty(int[] lapTicks, string[] expected)
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var onHost = race.OnHost(HudRace.OwnCar(bob));
        race.Host.Engine.MakeCurrent();
        var laps = onHost.LapController!;
        laps.StartRaceTick = 1000;
        var ticks = laps.LapTicks;
        for (var i = 0; i < lapTicks.Length; i++)
        {
            ticks[i] = lapTicks[i];
        }

        var hud = HudRace.HudOf(bob);
        // In the all-zero case the lap tick matches before anything has arrived, so the start tick
        // is checked as well to prove that the host's values are here.
        race.Rig.StepUntil(() => HudRace.OwnCar(bob).LapController!.LapTicks[0] == lapTicks[0] && HudRace.OwnCar(bob).LapController!.StartRaceTick == 1000, "the ticks on Bob's machine");
        race.Rig.StepAll(2);

        Assert.Equal(expected, hud.lapTimeTexts.Select(l => RichTextParser.StripTags(l.Text)));
        foreach (var label in hud.lapTimeTexts.Where(l => l.Text.Length > 0))
        {
            Assert.StartsWith("<color=#FFC600>L", label.Text, StringComparison.Ordinal);
            Assert.True(label.RichText);
        }
    }

    [Fact]
    public void A_finished_car_shows_its_race_time_and_the_lap_count_never_passes_the_last_lap()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var hud = HudRace.HudOf(bob);
        Assert.Equal("1/3", hud.lapCountText!.Text);

        // 3075 ticks at 50 a second are 61.5 s, whatever the start tick.
        race.Finish(race.OnHost(HudRace.OwnCar(bob)), startTick: 500, ticks: 3075);
        race.Rig.StepAll(2);
        hud.SetLapCount(2, 3);
        // Lap becomes 4 once three laps are done, so the label has to stop at the race's length
        // and read 3/3.
        hud.SetLapCount(4, 3);

        Assert.Equal("01:01.500", hud.raceTimeText!.Text);
        Assert.Equal("3/3", hud.lapCountText.Text);
        Assert.True(bob.Logged("Lap 1/3"));
        Assert.True(bob.Logged("Lap 2/3"));
        Assert.Equal(1, Count(bob, "Lap 3/3"));
    }

    [Fact]
    public void A_practice_race_hides_the_times_and_a_hud_made_off_a_track_warns()
    {
        // Without a track the HUD has nothing to read its race from. It must still come up and log
        // a warning rather than throw.
        using var race = new HudRace("Ann", ["Bob"], gameMode: HudRace.Practice, spawnTrack: false);
        var bob = race.Clients[0];

        var hud = HudRace.HudOf(bob);

        Assert.False(hud.timesContainer!.ActiveSelf);
        Assert.True(bob.Logged(GameUI.NoTrackWarning));
        Assert.False(hud.continueEndButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each control has its own bit, so several can be held at once in one number: gas with flip
    /// left would be 1 + 8 = 9.
    /// </summary>
    [Theory]
    [InlineData("gas", 1u)]
    [InlineData("brake", 2u)]
    [InlineData("flip right", 4u)]
    [InlineData("flip left", 8u)]
    [InlineData("reset", 16u)]
    public void The_on_screen_buttons_drive_through_the_cars_networked_input(string button, uint buttons)
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var hud = HudRace.HudOf(bob);
        var input = hud.GetComponentInChildren<CarInput>(includeInactive: true)!;
        var car = HudRace.OwnCar(bob);
        // Four of the controls are methods on CarInput. Reset is a virtual button of the input
        // system, found by name, and so needs its own call in the default arm.
        Action press = button switch
        {
            "gas" => input.Gas,
            "brake" => input.Brake,
            "flip right" => input.FlipRight,
            "flip left" => input.FlipLeft,
            _ => () => bob.Engine.GetSubsystem<Engine.Input.InputSystem>()!.SetVirtualButton(GameUILayout.ResetButtonName, true),
        };

        bob.Engine.MakeCurrent();
        press();
        race.Rig.StepAll(1);
        Assert.Equal(buttons, car.InputData!.ReadControls().Buttons);
        // On the host the same number also carries a reset count. Those bits are masked off so
        // that only the held buttons are compared.
        race.Rig.StepUntil(() => (race.OnHost(car).Controller!.Inputs.Buttons & ~CarInputData.NetworkInputData.ResetCountMask) == buttons, "the button on the host");

        // All the releases run whichever button was pressed, so one ending serves all five cases
        // and the result must be 0.
        input.ReleaseGasBrake();
        input.FlipRelease();
        bob.Engine.GetSubsystem<Engine.Input.InputSystem>()!.SetVirtualButton(GameUILayout.ResetButtonName, false);
        race.Rig.StepAll(1);
        Assert.Equal(0u, car.InputData.ReadControls().Buttons);
    }

    [Fact]
    public void A_wreck_the_host_counts_shows_its_award_on_the_owners_hud_for_five_seconds()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var stage = HudRace.HudOf(bob).uiScript!;
        var onHost = race.OnHost(HudRace.OwnCar(bob));

        race.Host.Engine.MakeCurrent();
        onHost.Controller!.Wrecking();
        onHost.Controller.Wrecking();
        // The score adds up the wrecks, so waiting for 2 makes sure both have arrived before the
        // display time is measured.
        race.Rig.StepUntil(() => stage.award!.Score.Text == "2", "the second wreck's award on Bob's machine");

        Assert.True(stage.AwardShown);
        Assert.Equal("WRECKING +", stage.award!.Type.Text);
        // Measured on the clock of Bob's engine, which runs his HUD, with 0.2 s to spare so that
        // the check does not fall on the very frame the award disappears.
        var until = bob.Engine.Time.TimeSinceStart + UIScript.AwardSeconds + 0.2f;
        race.Rig.StepUntil(() => bob.Engine.Time.TimeSinceStart >= until, "five seconds");
        Assert.False(stage.AwardShown);
    }

    /// <summary>
    /// Counts log entries that contain the text, so a longer line with the text inside it counts
    /// too. Tests use it where Logged would not reveal a repeat.
    /// </summary>
    private static int Count(OnlinePeer peer, string text) => peer.Host.Capture.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Through_a_race_driven_by_keys_no_hud_button_is_selected_or_framed_like_the_selection_ring()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var ui = UISystem.Of(bob.Engine);
        // The arrow keys and Tab are keys that could move a UI selection, and arrows also drive.
        // One tap of each must not leave a visible focus on a selected control.
        foreach (var key in new[] { Engine.Input.Key.Right, Engine.Input.Key.Left, Engine.Input.Key.Up, Engine.Input.Key.Down, Engine.Input.Key.Tab })
        {
            bob.Engine.MakeCurrent();
            bob.Input.Tap(key);
            race.Rig.StepAll(3);
            Assert.False(ui.FocusVisible && ui.Selected is not null, $"{key} selected {ui.Selected?.Name}");
        }

        var hud = HudRace.HudOf(bob);
        // Hidden buttons are included, since they may appear later in the race. Those without an
        // outlined image have no edge to mistake for the ring and are passed over.
        foreach (var button in hud.GameObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.TargetGraphic is Image { OutlineWidth: > 0f } image)
            {
                var c = image.OutlineColor;
                var f = ui.FocusColor;
                // The distance is the sum of the differences in red, green and blue, with alpha
                // left out. For example (1, 0.8, 0) against (1, 1, 1) gives 0 + 0.2 + 1 = 1.2,
                // well over the 0.5 needed.
                var distance = MathF.Abs(c.R - f.R) + MathF.Abs(c.G - f.G) + MathF.Abs(c.B - f.B);
                Assert.True(distance > 0.5f, $"{button.Name}'s edge looks like the selection ring");
            }
        }
    }
}
