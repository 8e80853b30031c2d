/*
 * Covers the end of a race: how places and times are worded, how the results table is ranked, and
 * when the leader may go back to the lobby. The first tests call RaceClock directly. The others
 * use HudRace, which runs a race with a HUD on each machine, and mark cars as finished on the
 * host, mostly through Finish with a start tick and a duration in ticks. RedrawResultsList then
 * rebuilds a machine's table from its own cars, so equal tables show that the machines agree.
 */
using Engine.UI;
using FlipHaul.Online.Hud;

namespace FlipHaul.Tests.Online.Hud;

public sealed class EndRaceUITests
{
    /// <summary>
    /// The 11 case guards against choosing the suffix from the last digit alone, which would give
    /// 11st.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(5, "5th")]
    [InlineData(11, "11th")]
    public void Places_read_as_ordinals(int place, string expected) => Assert.Equal(expected, RaceClock.Ordinal(place));

    /// <summary>
    /// Rounding to milliseconds must come before the split into minutes: 119.9996 rounds to 120.000
    /// and reads 02:00.000, not 01:60.000. Minutes run past 59 because there is no hour field, and
    /// negative or NaN input reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00.000")]
    [InlineData(61.5f, "01:01.500")]
    [InlineData(75.25f, "01:15.250")]
    [InlineData(119.9996f, "02:00.000")]
    [InlineData(3600.02f, "60:00.020")]
    [InlineData(-4f, "00:00.000")]
    [InlineData(float.NaN, "00:00.000")]
    public void Times_read_as_minutes_and_seconds_with_milliseconds(float seconds, string expected) => Assert.Equal(expected, RaceClock.Format(seconds));

    /// <summary>
    /// The lap argument counts from zero, so 1 gives L2. The closing tag comes before the time,
    /// which keeps the label's normal colour.
    /// </summary>
    [Fact]
    public void A_lap_label_colours_only_its_tag() =>
        Assert.Equal("<color=#FFC600>L2</color> 01:15.250", RaceClock.FormatLap(75.25f, 1));

    [Fact]
    public void Every_machine_ranks_the_finished_cars_by_time_with_the_same_table_and_log_line()
    {
        using var race = new HudRace("Ann", ["Bob", "Cid"]);
        // These are durations, not end ticks. At 50 ticks a second 3250 is 65 s, 3500 is 70 s and
        // 4000 is 80 s, which gives the times expected below.
        var ticksByName = new Dictionary<string, int> { ["Ann"] = 3500, ["Bob"] = 3250, ["Cid"] = 4000 };
        foreach (var car in race.HostCars)
        {
            race.Finish(car, startTick: 100, ticks: ticksByName[car.Controller!.RoomUser!.Username]);
        }

        foreach (var peer in race.Peers)
        {
            var end = HudRace.HudOf(peer).endRaceScreen!;
            peer.Engine.MakeCurrent();
            end.RedrawResultsList(null);
            race.Rig.StepAll(1);
            var rows = end.Rows;
            Assert.Equal(["Bob", "Ann", "Cid"], rows.Select(r => r.nameText!.Text));
            Assert.Equal(["1st", "2nd", "3rd"], rows.Select(r => r.placementText!.Text));
            Assert.Equal(["01:05.000", "01:10.000", "01:20.000"], rows.Select(r => r.timeText!.Text));
            Assert.Equal([true, false, false], rows.Select(r => r.winner!.ActiveSelf));
        }

        // Each screen shows its own player's place, in the order of the peers: Ann is second, Bob
        // first and Cid third.
        Assert.Equal(["2nd", "1st", "3rd"], race.Peers.Select(p => HudRace.HudOf(p).endRaceScreen!.positionText!.Text));
        const string Results = "Results: Bob 01:05.000, Ann 01:10.000, Cid 01:20.000";
        Assert.All(race.Peers, p => Assert.True(p.Logged(Results), "the results line on every machine"));
        Assert.All(race.Peers, p => Assert.True(p.Logged("Finished: Bob 01:05.000")));
    }

    [Fact]
    public void Equal_times_and_equal_names_still_give_each_machine_the_same_order_and_its_own_place()
    {
        // Time and name both tie here, so neither can settle the order. It has to come from
        // something all machines share, which is why the orders are compared by network object id.
        using var race = new HudRace("Sam", ["Sam"]);
        foreach (var car in race.HostCars)
        {
            race.Finish(car, startTick: 100, ticks: 3000);
        }

        var orders = race.Peers.Select(p =>
        {
            var end = HudRace.HudOf(p).endRaceScreen!;
            p.Engine.MakeCurrent();
            end.RedrawResultsList(null);
            return string.Join(",", EndRaceUI.GetFinishedKarts(p.Cars).Select(c => c.Object!.Id));
        }).ToArray();

        Assert.Equal(orders[0], orders[1]);
        // Which Sam comes first is left open. The places are sorted so that the check only asks
        // for one 1st and one 2nd, never the same place twice.
        var places = race.Peers.Select(p => HudRace.HudOf(p).endRaceScreen!.positionText!.Text).Order().ToArray();
        Assert.Equal(["1st", "2nd"], places);
    }

    [Fact]
    public void The_leaders_continue_button_shows_once_every_car_has_finished_and_goes_back_to_the_lobby_once()
    {
        // Two extra cars beside those of Ann and Bob make four. Three finish first, so the button
        // is tested with exactly one car still racing.
        using var race = new HudRace("Ann", ["Bob"], extraHostCars: 2);
        var hostEnd = HudRace.HudOf(race.Host).endRaceScreen!;
        var bobEnd = HudRace.HudOf(race.Clients[0]).endRaceScreen!;
        for (var i = 0; i < 3; i++)
        {
            race.Finish(race.HostCars[i], startTick: 100, ticks: 3000 + i);
        }

        race.Host.Engine.MakeCurrent();
        hostEnd.RedrawResultsList(null);
        Assert.Equal(3, EndRaceUI.GetFinishedKarts(race.Host.Cars).Count);
        Assert.Equal(3, hostEnd.Rows.Count);
        Assert.False(hostEnd.continueEndButton!.GameObject.ActiveSelf);

        race.Finish(race.HostCars[3], startTick: 100, ticks: 5000);
        race.Host.Engine.MakeCurrent();
        hostEnd.RedrawResultsList(null);
        race.Clients[0].Engine.MakeCurrent();
        bobEnd.RedrawResultsList(null);
        Assert.True(hostEnd.continueEndButton.GameObject.ActiveSelf);
        // The button is also selected when it appears, so the leader can press it without a
        // pointer. The client's button stays hidden even though its table is complete.
        Assert.Same(hostEnd.continueEndButton, UISystem.Of(race.Host.Engine).Selected);
        Assert.False(bobEnd.continueEndButton!.GameObject.ActiveSelf);

        race.Host.Engine.MakeCurrent();
        HudRace.HudOf(race.Host).ShowEndRaceScreen();
        // The second click must do nothing: the log line is counted, and two returns to the lobby
        // would give 2.
        hostEnd.continueEndButton.Click();
        hostEnd.continueEndButton.Click();
        Assert.Equal(1, race.Host.Host.Capture.Entries.Count(e => e.Message == EndRaceUI.ContinueLogLine));
    }

    [Fact]
    public void The_own_finish_shows_the_results_and_the_finished_notice()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var hud = HudRace.HudOf(bob);
        var track = race.Track!;
        // Laps are counted on the host, so the test takes the host's copy of Bob's car and makes
        // the host's engine current before touching it.
        var laps = race.OnHost(HudRace.OwnCar(bob)).LapController!;
        race.Host.Engine.MakeCurrent();
        laps.OnRaceStart();
        for (var lap = 0; lap < 3; lap++)
        {
            foreach (var checkpoint in track.checkpoints)
            {
                laps.ProcessCheckpoint(checkpoint);
            }

            // The finish line comes after all the checkpoints, as in a real lap. The two frames
            // that follow keep the laps on different ticks.
            laps.ProcessFinishLine(track.finishLine!);
            race.Rig.StepAll(2);
        }

        race.Rig.StepUntil(() => hud.EndRaceShown, "the results on Bob's machine");
        Assert.True(hud.uiScript!.FinishedLabelShown);
        race.Rig.StepAll(60);
        Assert.False(Engine.UI.ViewManager.Of(bob.Engine).IsVisible(Engine.UI.ViewManager.DefaultCategory, "Controller"));
        var chat = race.ChatOf(bob);
        Assert.True(chat.Quiet);
        Assert.False(chat.recentMessages!.GameObject.ActiveSelf);
        // Ann is still driving, so the table holds Bob alone and he is shown first for now.
        Assert.Single(hud.endRaceScreen!.Rows);
        Assert.Equal("1st", hud.endRaceScreen.positionText!.Text);
        Assert.False(hud.resetButton!.ActiveSelf);
    }
}
