/*
 * Drives the race spectator in its two entry paths: a late joiner who has no truck, and a player
 * whose results are on screen. Each test starts three racing peers on an OnlineRig, sends key taps
 * to one of them and steps the rig so the taps take effect. The followed truck is compared with
 * the target of the SmoothFollow2D camera, since the two must change together.
 */
using Engine.Input;
using FlipHaul.Cameras;
using FlipHaul.Online.Hud;
using FlipHaul.Online.Race;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Online.Hud;

/// <summary>
/// Watching a running race: a game that joins late follows a truck and goes through them with C;
/// a player who finished watches from the results and goes back to them with Escape.
/// </summary>
public sealed class SpectatorTests
{
    [Fact]
    public void A_game_that_joins_a_running_race_watches_it_truck_by_truck()
    {
        using var rig = new OnlineRig();
        var (host, _, _) = ThreeRacing.Start(rig);
        var dan = rig.Browse("Dan");
        TrackScene.Register(dan.Engine);
        OnlineRig.Join(dan, "Room");
        rig.StepUntil(() => dan.Cars.Cars.Count == 3 && dan.Engine.FindFirst<RaceSpectator>() is { IsWatching: true }, "Dan watching the race", maxFrames: 4000);

        var spectator = dan.Engine.FindFirst<RaceSpectator>()!;
        var camera = dan.Engine.FindFirst<SmoothFollow2D>()!;
        var first = spectator.Followed!;
        Assert.Same(first.Controller!.Model, camera.target);
        Assert.True(spectator.bar!.ActiveSelf);
        Assert.StartsWith("Watching ", spectator.watchingText!.Text, StringComparison.Ordinal);
        // Dan has no results to go back to, so his hint differs from the one a finished player
        // sees.
        Assert.Equal(RaceSpectator.HintLeave, spectator.hintText!.Text);
        // The late joiner only watches: the host has no car for him.
        Assert.Null(host.Cars.Cars.FirstOrDefault(c => c.Controller!.RoomUser?.Username == "Dan"));

        var seen = new HashSet<uint>();
        // Each round notes the followed truck before tapping C. Three rounds therefore record
        // three different trucks, and the third tap wraps round to the first one, as the checks
        // below expect.
        for (var i = 0; i < 3; i++)
        {
            seen.Add(spectator.Followed!.Object!.Id);
            dan.Engine.MakeCurrent();
            dan.Input.Tap(Key.C);
            rig.StepAll(2);
        }

        Assert.Equal(3, seen.Count);
        Assert.Equal(first.Object!.Id, spectator.Followed!.Object!.Id);
        Assert.Same(spectator.Followed.Controller!.Model, camera.target);
    }

    [Fact]
    public void A_player_who_finished_watches_from_the_results_and_goes_back_to_them_with_escape()
    {
        using var rig = new OnlineRig();
        var (_, bob, _) = ThreeRacing.Start(rig);
        var hud = HudRace.HudOf(bob);
        bob.Engine.MakeCurrent();
        hud.ShowEndRaceScreen();
        Assert.True(hud.endRaceScreen!.watchButton!.GameObject.ActiveSelf, "others still drive: the results offer to watch");

        // Enter on the selected button watches; it does not open the chat as well, which would
        // take the keys the watching needs.
        Engine.UI.UISystem.Of(bob.Engine).Select(hud.endRaceScreen.watchButton, showFocus: true);
        // Lets a frame pass with the button selected before Enter arrives.
        rig.StepAll(1);
        bob.Engine.MakeCurrent();
        bob.Input.Tap(Key.Enter);
        rig.StepAll(3);
        var spectator = bob.Engine.FindFirst<RaceSpectator>()!;
        Assert.False(bob.Engine.FindFirst<FlipHaul.Online.Chat.NetworkInGameMessages>()!.IsOpen);
        Assert.True(spectator.IsWatching);
        Assert.False(hud.EndRaceShown);
        // The player's own truck is not the one followed; input authority marks it.
        Assert.False(spectator.Followed!.HasInputAuthority);
        Assert.Equal(RaceSpectator.HintWithResults, spectator.hintText!.Text);
        var first = spectator.Followed;
        bob.Input.Tap(Key.C);
        rig.StepAll(2);
        Assert.NotSame(first, spectator.Followed);

        bob.Input.Tap(Key.Escape);
        rig.StepAll(3);
        Assert.False(spectator.IsWatching);
        Assert.True(hud.EndRaceShown, "Escape brings the results back");
        Assert.Same(HudRace.OwnCar(bob).Controller!.Model, bob.Engine.FindFirst<SmoothFollow2D>()!.target);
        Assert.False(hud.pauseMenu!.IsOpen, "the Escape that ends the watching opens no pause screen");
        // Escape must not leave the session either, so the runner is still there.
        Assert.NotNull(bob.Launcher.Runner);
    }
}
