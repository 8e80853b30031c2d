/*
 * Tests quick race in both outcomes, joining a waiting race or hosting a new one. PressQuickRace
 * takes a peer from the main menu to the button with the requested kind of input and checks the
 * log to see that the press arrived. The tests then step the rig and the peers until a local
 * player exists in a room, and the log, views and rosters tell which way the decision went. The
 * host that waits in the second theory comes from the rig, so its game type, limit and visibility
 * can be set for each row.
 */
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Preferences;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>Quick race: the best open race of the region and game type is joined, or one is hosted, by keys, gamepad, mouse or touch.</summary>
public sealed class QuickRaceTests
{
    /// <summary>
    /// These strings are matched in PressQuickRace, where anything other than "keys", "gamepad" and
    /// "touch" ends up as a mouse click.
    /// </summary>
    public static TheoryData<string> Inputs => new() { "keys", "gamepad", "mouse", "touch" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void With_no_race_open_quick_race_hosts_one_and_the_next_player_s_quick_race_joins_it(string input)
    {
        using var rig = new OnlineRig();
        using var first = new MenuPeer(rig.Settings, "Ann");
        PressQuickRace(first, input);
        Assert.True(first.StepWith(rig, () => first.Roster.Local is { Object.IsValid: true }), first.Log());
        // The quote is left open on purpose: the session name continues after "Session", and its
        // exact value is read from the preferences below.
        Assert.True(first.Logged("Quick race: no open race in US for game type 0; hosting 'Session"), first.Log());
        Assert.True(Shown(first, LobbyUI.ViewName) && !Shown(first, OnlineMenu.ChoiceViewName));
        Assert.Same(first.Menu.roomFirst, first.Selected);
        var hosted = OnlinePreferences.Of(first.Engine).Server.LobbyName!;

        using var second = new MenuPeer(rig.Settings, "Bob");
        // The second player always uses keys, since the input under test has already been tried by
        // the first.
        PressQuickRace(second, "keys");
        Assert.True(StepBoth(rig, first, second, () => first.Roster.Players.Count == 2 && second.Roster.Local is { Object.IsValid: true }), second.Log());
        // The text stops after the slash, so the test fixes the count of one waiting player but
        // not the limit.
        Assert.True(second.Logged($"Quick race: joining '{hosted}' (1/"), second.Log());
        Assert.True(Shown(second, LobbyUI.ViewName));
    }

    /// <summary>
    /// Only the first row can be joined. Each of the others breaks one condition: the game type
    /// differs from the player's 0, a limit of 1 is already used up by the host, or the session is
    /// not open.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Hosts => new()
    {
        // The waiting host's game type, player limit, whether it is open; whether quick race joins it.
        { 0, 4, true, true },
        { 1, 4, true, false },
        { 0, 1, true, false },
        { 0, 4, false, false },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void Quick_race_joins_only_an_open_race_with_room_of_the_player_s_game_type(int gameType, int maxUsers, bool open, bool joins)
    {
        using var rig = new OnlineRig();
        var waiting = rig.NewHostPeer("Host", "Waiting", maxUsers, gameType);
        if (!open)
        {
            // Called without an argument, this takes the session out of quick race's reach,
            // despite what the name suggests.
            waiting.Launcher.SetSessionVisible();
        }

        using var player = new MenuPeer(rig.Settings, "Ann");
        PressQuickRace(player, "keys");
        // Either outcome ends with the player in a room, so one wait serves the rows that join and
        // those that host.
        Assert.True(player.StepWith(rig, () => player.Roster.Local is { Object.IsValid: true }), player.Log());
        // Exactly one of the two log lines must appear, and the waiting host's roster confirms it
        // from the other side: 2 players if joined, 1 if not.
        Assert.Equal(joins, player.Logged("Quick race: joining 'Waiting'"));
        Assert.Equal(!joins, player.Logged("Quick race: no open race"));
        Assert.Equal(joins ? 2 : 1, waiting.Roster.Players.Count);
    }

    private static void PressQuickRace(MenuPeer peer, string input)
    {
        switch (input)
        {
            case "keys":
                peer.Tap(Key.Down);
                peer.Tap(Key.Enter);
                peer.Tap(Key.Down);
                // The second Down passes Find lobby. The selection is checked before Enter, so a
                // changed button order fails here and not in a later wait.
                peer.Tap(Key.Down);
                Assert.Equal("Quick race", peer.Selected?.GameObject.Name);
                peer.Tap(Key.Enter);
                break;
            case "gamepad":
                peer.Input.ConnectGamepad();
                peer.Host.Step(2);
                peer.Tap(GamepadButton.DPadDown);
                peer.Tap(GamepadButton.A);
                peer.Tap(GamepadButton.DPadDown);
                peer.Tap(GamepadButton.DPadDown);
                Assert.Equal("Quick race", peer.Selected?.GameObject.Name);
                peer.Tap(GamepadButton.A);
                break;
            // Mouse and touch need no selection: they aim at the two buttons by name and differ
            // only in the flag handed to Point.
            default:
                Point(peer, "Online", input == "touch");
                Point(peer, "Quick race", input == "touch");
                break;
        }

        Assert.True(peer.Logged("Quick race asked"), peer.Log());
    }

    /// <summary>A click of the mouse or a tap of a finger at the middle of the button on screen.</summary>
    private static void Point(MenuPeer peer, string button, bool touch)
    {
        peer.Engine.MakeCurrent();
        var target = peer.Engine.FindAll<Button>().FirstOrDefault(b => b.GameObject.Name == button && b.IsActiveAndEnabled)
            ?? throw new InvalidOperationException($"No button '{button}' is on screen");
        var ui = UISystem.Of(peer.Engine);
        // The panel may have just opened, so the layout is brought up to date before the centre of
        // the button is read.
        ui.Refresh();
        var point = ui.ScreenCenterOf(target);
        if (touch)
        {
            peer.Input.TapTouch(1, point);
        }
        else
        {
            peer.Input.Click(point);
        }

        peer.Host.Step(3);
    }

    private static bool Shown(MenuPeer peer, string view) => ViewManager.Of(peer.Engine).IsVisible(ViewManager.DefaultCategory, view);

    /// <summary>
    /// Steps the rig and both peers in turn, making each engine current before its step, for at
    /// most 1500 rounds. The condition is evaluated again on return, so success in the very last
    /// round still counts.
    /// </summary>
    private static bool StepBoth(OnlineRig rig, MenuPeer first, MenuPeer second, Func<bool> done)
    {
        for (var i = 0; i < 1500 && !done(); i++)
        {
            rig.StepAll();
            foreach (var peer in new[] { first, second })
            {
                peer.Engine.MakeCurrent();
                peer.Host.Step();
            }
        }

        return done();
    }
}
