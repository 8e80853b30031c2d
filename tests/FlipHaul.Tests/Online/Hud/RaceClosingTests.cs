using Engine.Mathematics;
using FlipHaul.Online.Hud;
using FlipHaul.Online.Race;
using Net.Objects;

namespace FlipHaul.Tests.Online.Hud;

/// <summary>
/// One stuck player cannot hold the race: after the first finish a countdown shown everywhere
/// closes it, or the leader closes it sooner; whoever is still driving is ranked below the
/// finishers as DNF, by lap, checkpoint and distance, in the same table on every machine.
/// </summary>
public sealed class RaceClosingTests
{
    /// <summary>Bob's and Cid's progress at the close: lap, last checkpoint, x (checkpoint 1 is at 20, 2 at 30).</summary>
    public static TheoryData<(int Lap, int Checkpoint, float X), (int Lap, int Checkpoint, float X), string> Standings => new()
    {
        { (2, 0, 12f), (1, 2, 39f), "Bob DNF, Cid DNF" },
        { (2, 0, 12f), (2, 1, 21f), "Cid DNF, Bob DNF" },
        { (2, 0, 18f), (2, 0, 12f), "Bob DNF, Cid DNF" },
        { (3, 0, 12f), (3, 0, 19f), "Cid DNF, Bob DNF" },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void After_the_first_finish_a_countdown_shown_everywhere_closes_the_race_and_ranks_the_others_as_DNF(
        (int Lap, int Checkpoint, float X) bob, (int Lap, int Checkpoint, float X) cid, string expected)
    {
        using var race = new HudRace("Ann", ["Bob", "Cid"]);
        var track = race.Track!;
        StartNow(race, countdown: 1f);
        Place(race, "Bob", bob);
        Place(race, "Cid", cid);
        race.Finish(CarOf(race, "Ann"), startTick: 100, ticks: 2500);

        race.Rig.StepUntil(() => race.Peers.All(p => HudRace.HudOf(p).closingCard!.ActiveSelf), "the closing countdown on every machine");
        Assert.All(race.Peers, p => Assert.StartsWith("Race ends in ", HudRace.HudOf(p).closingText!.Text, StringComparison.Ordinal));
        Assert.True(race.Host.Logged(Track.CountdownLogLine));
        Assert.False(track.IsClosed);

        race.Rig.StepUntil(() => race.Peers.All(p => p.Logged("Results: ")), "the results on every machine");
        var results = "Results: Ann 00:50.000, " + expected;
        Assert.All(race.Peers, p => Assert.True(p.Logged(results), $"{p.Roster.Local!.Username} logged another table than '{results}'"));
        foreach (var peer in race.Peers)
        {
            var hud = HudRace.HudOf(peer);
            Assert.True(hud.EndRaceShown, "every player, finished or not, gets the results");
            Assert.False(hud.closingCard!.ActiveSelf);
            Assert.Equal(["1st", "2nd", "3rd"], hud.endRaceScreen!.Rows.Select(r => r.placementText!.Text));
            Assert.Equal(["00:50.000", "DNF", "DNF"], hud.endRaceScreen.Rows.Select(r => r.timeText!.Text));
        }

        Assert.Equal("DNF", HudRace.HudOf(race.Clients[0]).endRaceScreen!.positionText!.Text);
        Assert.All(race.HostCars.Where(c => c.Controller!.RoomUser!.Username != "Ann"), c => Assert.False(c.Controller!.CanDrive, "a car still driving stops at the close"));
        var hostEnd = HudRace.HudOf(race.Host).endRaceScreen!;
        Assert.True(hostEnd.continueEndButton!.GameObject.ActiveSelf, "the leader can take everyone back");
        Assert.False(hostEnd.endRaceButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_leader_can_end_the_race_early_and_a_closed_race_counts_no_later_finish()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var track = race.Track!;
        StartNow(race, countdown: 600f);
        Place(race, "Ann", (1, 2, 35f));
        Place(race, "Bob", (2, 2, 35f));

        // The client's pause screen has no such button, and its track cannot close the race.
        var bob = race.Clients[0];
        bob.Engine.MakeCurrent();
        var bobPause = HudRace.HudOf(bob).pauseMenu!;
        bobPause.GameObject.SetActive(true);
        Assert.False(bobPause.endRaceButton!.GameObject.ActiveSelf);
        Assert.False(Track.Current(bob.Engine)!.Close("a client tried"));
        bobPause.GameObject.SetActive(false);

        race.Host.Engine.MakeCurrent();
        var pause = HudRace.HudOf(race.Host).pauseMenu!;
        pause.GameObject.SetActive(true);
        Assert.True(pause.endRaceButton!.GameObject.ActiveSelf, "the leader's pause screen offers to end the race");
        pause.endRaceButton.Click();
        Assert.True(track.IsClosed);
        Assert.True(race.Host.Logged(EndRaceUI.EndRaceLogLine));

        race.Rig.StepUntil(() => race.Peers.All(p => p.Logged("Results: Bob DNF, Ann DNF")), "the table of two DNF on every machine");

        // Bob crosses the finish line after the close: it does not count.
        race.Host.Engine.MakeCurrent();
        var laps = CarOf(race, "Bob").LapController!;
        laps.ProcessFinishLine(track.finishLine!);
        Assert.False(laps.HasFinished);
    }

    private static CarEntity CarOf(HudRace race, string name) => race.HostCars.Single(c => c.Controller!.RoomUser!.Username == name);

    /// <summary>Host: the start timer has run out and every car started; the closing countdown lasts <paramref name="countdown"/> seconds.</summary>
    private static void StartNow(HudRace race, float countdown)
    {
        race.Host.Engine.MakeCurrent();
        var track = race.Track!;
        var runner = race.Host.Launcher.Runner!;
        track.finishCountdownSeconds = countdown;
        track.StartRaceTimer = TickTimer.FromTicks(runner, 1);
        foreach (var car in race.HostCars)
        {
            car.LapController!.StartRaceTick = 100;
        }

        race.Rig.StepAll(3);
    }

    private static void Place(HudRace race, string name, (int Lap, int Checkpoint, float X) at)
    {
        race.Host.Engine.MakeCurrent();
        var car = CarOf(race, name);
        car.LapController!.Lap = at.Lap;
        car.LapController.CheckpointIndex = at.Checkpoint;
        car.Transform.Position = new Vec3(at.X, 1f, 0f);
    }
}
