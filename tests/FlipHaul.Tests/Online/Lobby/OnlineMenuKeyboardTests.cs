/*
 * Runs two complete menu peers in one process and takes them through profile setup, hosting,
 * joining, readying, racing and the return to the room. Input is sent to one peer at a time, after
 * which StepUntil advances the rig and both engines until a condition on their logs, rosters or
 * scenes holds. The stages build on each other: each Enter relies on the selection left by the
 * stage before, so a changed focus order shows up as a timeout or a wrong panel later on.
 */
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>Two games on loopback, each worked with keys only, from the main menu to the track.</summary>
public sealed class OnlineMenuKeyboardTests
{
    /// <summary>A nickname that would be markup in a rich-text label.</summary>
    private const string Bob = "<i>Bob</i>";

    [Fact]
    public void Two_players_meet_ready_up_race_on_the_leaders_start_and_come_back_to_the_room_by_keys_alone()
    {
        using var rig = new OnlineRig();
        using var host = new MenuPeer(rig.Settings, nickname: null);
        using var client = new MenuPeer(rig.Settings, nickname: Bob);
        // Advances everything together, because a message from one peer reaches the other only if
        // both keep running. Each engine is made current before its own step, as the two share a
        // process. The condition is tested before every round and once more after the last, so it
        // should be a plain check without side effects; on failure both logs are printed.
        void StepUntil(Func<bool> done, string what, int frames = 1500)
        {
            for (var i = 0; i < frames && !done(); i++)
            {
                rig.StepAll();
                host.Engine.MakeCurrent();
                host.Host.Step();
                client.Engine.MakeCurrent();
                client.Host.Step();
            }

            Assert.True(done(), $"Timed out waiting for {what}\nHOST:\n{host.Log()}\nCLIENT:\n{client.Log()}");
        }

        // The host has no nickname yet: the panel asks for one with the field taking keys.
        host.Tap(Key.Down);
        host.Tap(Key.Enter);
        Assert.True(host.Logged("Online menu ready"));
        Assert.True(host.Logged("Nickname panel ready"));
        // The profanity filter cleans the name as it is typed.
        host.Type("Annbastard");
        host.Tap(Key.Enter);
        Assert.True(host.Logged("Nickname set: Ann"), host.Log());
        // With the name confirmed, focus must land on the choice panel's first button, since the
        // next Enter presses it.
        Assert.Equal("Create lobby", host.Selected?.GameObject.Name);
        host.Tap(Key.Enter);
        Assert.True(host.Logged("Create lobby panel ready"));
        host.Tap(Key.Enter);
        StepUntil(() => host.Logged("Lobby room ready: Session") && host.Logged("Player joined: Ann"), "the host's room");
        Assert.Equal(LobbyUI.ReadyText, host.Selected?.GameObject.Name);

        client.Tap(Key.Down);
        client.Tap(Key.Enter);
        client.Tap(Key.Down);
        client.Tap(Key.Enter);
        Assert.True(client.Logged("Lobby list ready"), client.Log());
        // The lobby arrives over the network some frames after the list opens, and selection moves
        // to its button then, so Enter has to wait for this.
        StepUntil(() => client.Selected?.GameObject.Name == "Join", "the listed lobby's join button to be selected");
        client.Tap(Key.Enter);
        StepUntil(() => client.Logged("Player joined: Ann") && client.Logged("Player joined: " + Bob) && host.Logged("Player joined: " + Bob), "both players in both rooms");

        // The single row for this player is found by the exact name, then its label is checked to
        // hold the raw text with rich text off. Otherwise the tags would be read as markup and
        // vanish from the name.
        var bobsName = host.Engine.FindAll<LobbyItemUI>().Single(r => r.player?.Username == Bob).username!;
        Assert.Equal((Bob, false), (bobsName.Text, bobsName.RichText));

        client.Tap(Key.Enter);
        // Counted on the host, so the flag must have crossed the network. Exactly one is expected,
        // because the host has not pressed Ready yet.
        StepUntil(() => host.Roster.Players.Count(p => p.IsReady) == 1, "the client's ready flag on the host");
        Assert.False(host.Logged("Race starting"), "one ready player of two starts nothing");
        host.Tap(Key.Enter);
        StepUntil(() => host.Logged("All players ready") && client.Logged("All players ready"), "everyone ready on both machines");
        // Both engines must report the scene themselves, which proves that the client followed the
        // host's load.
        StepUntil(() => host.Engine.Scenes.ActiveSceneName == TrackScene.Tracks[0].SceneName && client.Engine.Scenes.ActiveSceneName == TrackScene.Tracks[0].SceneName,
            "both machines on the first track");
        Assert.True(host.Logged("Race starting: Dune Loop"));
        Assert.False(client.Logged("Race starting"), "only the leader starts the race");
        Assert.False(host.Launcher.Runner!.IsOpen, "a started race closes the session to newcomers");

        // After the race the leader's game moves the session back to the menu scene: both land in
        // the room again, with both players listed and nobody ready.
        host.Engine.MakeCurrent();
        FlipHaul.Online.Levels.LevelManager.LoadMenu(host.Engine);
        StepUntil(() => host.Logged("Back in the lobby room after the race") && client.Logged("Back in the lobby room after the race"), "both back in the room");
        // The rows and the flags are awaited together because the log line alone doesn't show that
        // the room list has been rebuilt or that the reset flags have reached both sides.
        StepUntil(() => RoomRows(host) == 2 && RoomRows(client) == 2 && host.Roster.Players.All(p => !p.IsReady) && client.Roster.Players.All(p => !p.IsReady),
            "two rows and no ready flags on both machines");
        Assert.True(ViewManager.Of(host.Engine).IsVisible(ViewManager.DefaultCategory, LobbyUI.ViewName));
        Assert.Equal(LobbyUI.ReadyText, host.Selected?.GameObject.Name);
    }

    /// <summary>
    /// Counts rows that are bound to a player and not destroyed, so empty rows and those left from
    /// before the race don't inflate the number.
    /// </summary>
    private static int RoomRows(MenuPeer peer) => peer.Engine.FindAll<LobbyItemUI>().Count(r => r.player is not null && !r.IsDestroyed);
}
