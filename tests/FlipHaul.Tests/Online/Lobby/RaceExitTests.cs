/*
 * Plays a two-machine race to the point where the session ends, then checks where the remaining
 * player lands. Two MenuPeer engines run in one process over a shared rig, so the code makes an
 * engine current before it steps or drives it. The path is fixed: Ann hosts and Bob joins, both
 * ready up and load a track, one of three endings strikes, and Bob is followed back to the menu.
 * StepUntil moves all of them forward one frame at a time, and its waits set the order of the
 * steps.
 */
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Hud;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Session;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>
/// A race whose session ends under a player: the host's game dies or leaves, or the player leaves
/// itself. The player lands in the online menu's lobby list, told why when it was not its own
/// doing, and the keys do what the screen says.
/// </summary>
public sealed class RaceExitTests
{
    /// <summary>
    /// Picks the branch of the switch below; the values differ in who ends the session and whether
    /// the host still runs afterwards.
    /// </summary>
    public enum Ending
    {
        HostKilled,
        HostLeft,
        ClientLeft,
    }

    /// <summary>
    /// Each row gives the ending, the text Bob must read and the key that closes the notice. A null
    /// message means no notice may appear.
    /// </summary>
    public static TheoryData<Ending, string?, Key> Endings => new()
    {
        { Ending.HostKilled, GameLauncher.HostSilentMessage, Key.Enter },
        { Ending.HostLeft, GameLauncher.HostLeftMessage, Key.Escape },
        { Ending.ClientLeft, null, Key.Escape },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_race_left_without_its_session_ends_in_the_lobby_list_with_the_reason(Ending ending, string? message, Key dismiss)
    {
        using var rig = new OnlineRig();
        using var host = new MenuPeer(rig.Settings, "Ann");
        using var bob = new MenuPeer(rig.Settings, "Bob");
        // Captured by StepUntil, so clearing it later stops the host's frames without touching the
        // loop.
        var hostRuns = true;
        void StepUntil(Func<bool> done, string what, int frames = 1500)
        {
            // The condition is tested before each frame, so one that already holds costs no step,
            // and the assert tests it once more after the last frame. Bob is stepped last, which
            // leaves his engine current whenever a frame has run.
            for (var i = 0; i < frames && !done(); i++)
            {
                rig.StepAll();
                if (hostRuns)
                {
                    host.Engine.MakeCurrent();
                    host.Host.Step();
                }

                bob.Engine.MakeCurrent();
                bob.Host.Step();
            }

            Assert.True(done(), $"Timed out waiting for {what}\nHOST:\n{host.Log()}\nBOB:\n{bob.Log()}");
        }

        RaceOnTheFirstTrack(host, bob, StepUntil);
        // The ending must strike a race Bob is really in, so his own car has to be spawned first.
        StepUntil(() => bob.Logged("Spawned Own Car"), "Bob's truck");

        switch (ending)
        {
            case Ending.HostKilled:
                // The wait above left Bob's engine current, so the host's is put back before its
                // runner is touched.
                host.Engine.MakeCurrent();
                host.Launcher.Runner!.DropWithoutGoodbye();
                // From here the host gets no more frames, so Bob hears nothing from it; the
                // message expected for this case is the one for a silent host.
                hostRuns = false;
                break;
            case Ending.HostLeft:
                host.Engine.MakeCurrent();
                host.Launcher.LeaveSession();
                break;
            case Ending.ClientLeft:
                bob.Engine.MakeCurrent();
                // The pause menu is closed at this point, so the search has to include inactive
                // objects.
                bob.Engine.FindFirst<RacePauseMenu>(includeInactive: true)!.Leave();
                break;
        }

        StepUntil(() => bob.Logged(OnlineMenu.ReturnFromRaceLogLine), "Bob back in the online menu");
        Assert.Equal(MenuScene.BuildIndex, bob.Engine.Scenes.ActiveSceneIndex);
        Assert.True(bob.Menu.IsShown(OnlineMenu.ListViewName), "the lobby list is open");
        var notice = bob.Engine.FindFirst<DisconnectUI>(includeInactive: true)!;
        // Compares both ways: a notice must show when a message is expected and must be absent
        // when Bob left by himself.
        Assert.Equal(message is not null, bob.Menu.IsShown(DisconnectUI.ViewName));
        if (message is not null)
        {
            Assert.Equal(GameLauncher.RaceEndedTitle, notice.disconnectStatus!.Text);
            Assert.Equal(message, notice.disconnectMessage!.Text);
            Assert.Equal("OK", bob.Selected?.GameObject.Name);
            bob.Tap(dismiss);
            Assert.False(bob.Menu.IsShown(DisconnectUI.ViewName), "the notice closes with " + dismiss);
            // The key may close only the notice; if it also reached the list beneath, the player
            // would be thrown out of the lobby list.
            Assert.True(bob.Menu.IsShown(OnlineMenu.ListViewName), "the list stays open under the notice");
        }

        // The list browses the lobby again, and Escape steps back to the choice panel as usual.
        StepUntil(() => bob.Launcher.Status == ConnectionStatus.Connected && bob.Launcher.Runner is not null, "Bob browsing the lobby again");
        bob.Tap(Key.Escape);
        Assert.True(bob.Menu.IsShown(OnlineMenu.ChoiceViewName), $"list {bob.Menu.IsShown(OnlineMenu.ListViewName)} dc {bob.Menu.IsShown(DisconnectUI.ViewName)} active {FlipHaul.Screens.UIScreen.ActiveOn(bob.Engine)?.GameObject.Name} prev {FlipHaul.Screens.UIScreen.ActiveOn(bob.Engine)?.previousScreen?.GameObject.Name} sel {bob.Selected?.GameObject.Name} Escape from the list reaches the choice panel\n" + bob.Log());
    }

    /// <summary>Ann hosts through the launcher, Bob joins, both get ready and the leader's game moves the session to the track.</summary>
    private static void RaceOnTheFirstTrack(MenuPeer host, MenuPeer bob, Action<Func<bool>, string, int> stepUntil)
    {
        host.Engine.MakeCurrent();
        host.Menu.Open();
        var server = FlipHaul.Online.Preferences.OnlinePreferences.Of(host.Engine).Server;
        server.LobbyName = "Exit";
        server.MaxUsers = 2;
        host.Launcher.SetCreateLobby();
        host.Launcher.JoinOrCreateLobby();
        // A delegate of type Action carries no default arguments, so each call here spells out the
        // 1500 frames that StepUntil would otherwise assume.
        stepUntil(() => host.Roster.Local is { Object.IsValid: true }, "Ann's room", 1500);

        bob.Engine.MakeCurrent();
        bob.Menu.Open();
        stepUntil(() => bob.Launcher.Status == ConnectionStatus.Connected && bob.Launcher.Runner is not null, "Bob browsing", 1500);
        // JoinSessions takes no name, so the wanted session is set in the client preferences
        // before the call.
        FlipHaul.Online.Preferences.OnlinePreferences.Of(bob.Engine).Client.LobbyName = "Exit";
        stepUntil(() => bob.Menu.list!.Rows.Any(r => r.sessionInfo?.Name == "Exit"), "the session listed for Bob", 1500);
        bob.Launcher.JoinSessions();
        // Waits for both sides, since Bob's own entry and the host's count of two can become true
        // on different frames.
        stepUntil(() => bob.Roster.Local is { Object.IsValid: true } && host.Roster.Players.Count == 2, "Bob in Ann's room", 1500);

        foreach (var peer in new[] { host, bob })
        {
            peer.Engine.MakeCurrent();
            peer.Roster.Local!.RPC_ChangeReadyState(true);
        }

        // All is true for an empty roster, so the count is checked along with it.
        stepUntil(() => host.Roster.Players.Count == 2 && host.Roster.Players.All(p => p.IsReady), "everyone ready on the host", 1500);
        host.Engine.MakeCurrent();
        FlipHaul.Online.Levels.LevelManager.LoadTrack(host.Engine, TrackScene.Tracks[0].BuildIndex);
        stepUntil(() => bob.Engine.Scenes.ActiveSceneName == TrackScene.Tracks[0].SceneName, "Bob on the track", 1500);
    }
}
