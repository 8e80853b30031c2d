using Engine.Input;
using Engine.Mathematics;
using FlipHaul.Online.Levels;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using FlipHaul.Scenes;
using Net.Physics;

namespace FlipHaul.Tests.Online;

/// <summary>
/// A player whose game drops out of a running race: the host keeps its truck, laps and times for
/// a grace period and the others are told; the same player's game (started again, with its
/// settings) takes the truck back and drives on, while a game without the player's secret is kept out.
/// </summary>
public sealed class RejoinTests
{
    private const int BodyCarKart = ThreeRacing.BodyCarKart;

    [Fact]
    public void A_dropped_player_comes_back_to_its_truck_laps_and_times_and_everyone_is_told()
    {
        using var rig = new OnlineRig();
        var (host, bob, cid) = ThreeRacing.Start(rig);
        var hostCar = CarOf(host, "Bob");
        host.Engine.MakeCurrent();
        var laps = hostCar.LapController!;
        laps.Lap = 2;
        laps.CheckpointIndex = 1;
        var lapTicks = laps.LapTicks;
        lapTicks[0] = laps.StartRaceTick + 1500;
        var carId = hostCar.Object!.Id;
        var bobSettings = OnlinePreferences.Of(bob.Engine).Client.Rejoin;
        Assert.Equal(32, bobSettings.Key.Length);

        // Bob's game back before the host noticed it had gone is refused, not made a watcher.
        var early = rig.Browse("Bob");
        OnlinePreferences.Of(early.Engine).Client.Rejoin = bobSettings;
        OnlineRig.Join(early, "Room");
        rig.StepUntil(() => early.Status == ConnectionStatus.Failed, "the early return refused");
        Assert.True(host.Logged("its player is still in the race"));

        Kill(rig, bob);
        rig.StepUntil(() => host.Logged("Keeping Bob's truck for 60 s") && cid.Logged("Bob left") && host.Logged("Bob left"), "Bob's place kept and his leaving told");
        Assert.Contains("<i>Bob left</i>", cid.Engine.FindFirst<FlipHaul.Online.Chat.NetworkInGameMessages>()!._messages!.Text, StringComparison.Ordinal);
        Assert.True(host.RecordOf("Bob")!.IsAway);
        Assert.True(cid.RecordOf("Bob")!.IsAway, "the others keep listing the player who is away");
        Assert.Equal(carId, CarOf(cid, "Bob").Object!.Id);
        cid.Engine.MakeCurrent();
        var cidEnd = cid.Engine.FindFirst<FlipHaul.Online.Hud.EndRaceUI>(includeInactive: true)!;
        cidEnd.RedrawResultsList(null);
        Assert.Contains(cidEnd.Rows, r => r.nameText!.Text == "Bob" && r.timeText!.Text == FlipHaul.Online.Hud.EndRaceUI.AwayStanding);

        // A game without Bob's secret only watches: a record in the lobby's state and no truck;
        // Bob's truck stays kept for him.
        var eve = rig.Browse("Eve");
        TrackScene.Register(eve.Engine);
        OnlinePreferences.Of(eve.Engine).Client.Rejoin = ("Room", new string('0', 32));
        OnlineRig.Join(eve, "Room");
        rig.StepUntil(() => eve.Roster.Local is { Username: "Eve" } && eve.Cars.Cars.Count == 3, "Eve in the race to watch", maxFrames: 4000);
        Assert.Equal(RoomPlayer.EGameState.Lobby, host.RecordOf("Eve")!.GameState);
        Assert.DoesNotContain(eve.Cars.Cars, c => c.HasInputAuthority);
        Assert.Contains(host.RecordOf("Bob"), RaceSeats.Of(host.Engine).Kept);

        // Bob's game starts again with its settings and joins the race from the list.
        var again = rig.Browse("Bob", kartId: BodyCarKart);
        TrackScene.Register(again.Engine);
        again.Engine.Scenes.Register(6, "menu-test", (_, _) => { });
        OnlinePreferences.Of(again.Engine).Client.Rejoin = bobSettings;
        OnlineRig.Join(again, "Room");
        rig.StepUntil(() => again.Roster.Local is { Username: "Bob" } && again.Cars.Cars.Any(c => c.HasInputAuthority), "Bob's record and truck his again", maxFrames: 4000);

        var mine = again.Cars.Cars.Single(c => c.HasInputAuthority);
        Assert.Equal(carId, mine.Object!.Id);
        Assert.Equal((2, 1), (mine.LapController!.Lap, mine.LapController.CheckpointIndex));
        Assert.Equal(laps.StartRaceTick + 1500, mine.LapController.LapTicks[0]);
        Assert.NotNull(mine.Hud);
        Assert.Same(mine.Controller!.Model, again.Engine.FindFirst<FlipHaul.Cameras.SmoothFollow2D>()!.target);
        rig.StepUntil(() => cid.Logged("Bob is back") && host.Logged("Bob is back"), "Bob's coming back told");
        Assert.False(host.RecordOf("Bob")!.IsAway);
        Assert.All(new[] { host, cid, again }, p => Assert.Equal(4, p.Roster.Players.Count));

        // Bob's keys drive the truck again on the host.
        again.Input.Press(Key.Right);
        rig.StepUntil(() => hostCar.Controller!.Inputs.IsAccelerate, "Bob's gas on the host's truck");
    }

    [Fact]
    public void A_truck_whose_player_does_not_come_back_in_time_leaves_the_race_everywhere()
    {
        using var rig = new OnlineRig();
        var (host, bob, cid) = ThreeRacing.Start(rig);
        host.Launcher.rejoinGraceSeconds = 0.5f;
        Kill(rig, bob);
        rig.StepUntil(() => host.Logged("Bob did not come back"), "Bob's place given up");
        rig.StepUntil(() => host.Cars.Cars.Count == 2 && cid.Cars.Cars.Count == 2 && cid.Roster.Players.Count == 2, "Bob's truck and record gone on every machine");
        Assert.Null(host.RecordOf("Bob"));
    }

    [Fact]
    public void A_full_race_keeps_the_place_of_a_dropped_player_from_watchers()
    {
        using var rig = new OnlineRig();
        var (host, bob, _) = ThreeRacing.Start(rig, maxUsers: 3);
        var bobSettings = OnlinePreferences.Of(bob.Engine).Client.Rejoin;
        Kill(rig, bob);
        rig.StepUntil(() => host.Logged("Keeping Bob's truck"), "Bob's place kept");

        var dan = rig.Browse("Dan");
        OnlineRig.Join(dan, "Room");
        rig.StepUntil(() => dan.Status == ConnectionStatus.Failed, "Dan refused");
        Assert.True(host.Logged("the places left wait for players who dropped out"));

        var again = rig.Browse("Bob", kartId: BodyCarKart);
        TrackScene.Register(again.Engine);
        OnlinePreferences.Of(again.Engine).Client.Rejoin = bobSettings;
        OnlineRig.Join(again, "Room");
        rig.StepUntil(() => again.Cars.Cars.Any(c => c.HasInputAuthority), "Bob's truck his again", maxFrames: 4000);
    }

    private static CarEntity CarOf(OnlinePeer peer, string name) => peer.Cars.Cars.Single(c => c.Controller!.RoomUser?.Username == name);

    /// <summary>Kills a game as a crash would: its socket closes without a word and it runs no more.</summary>
    private static void Kill(OnlineRig rig, OnlinePeer peer)
    {
        peer.Engine.MakeCurrent();
        peer.Launcher.Runner!.DropWithoutGoodbye();
        rig.Freeze(peer);
    }
}
