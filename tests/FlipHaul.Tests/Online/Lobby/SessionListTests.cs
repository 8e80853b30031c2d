/*
 * Tests the session list panel on a menu rig, with no lobby or network behind it. List builds the
 * panel and its row template, Session and Many make the reports, and the tests feed them in either
 * row by row or as a whole report through ShowSessions. The whole-report tests cover paging,
 * leaving unchanged rows alone and keeping the log small when thousands of sessions keep changing.
 */
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Preferences;
using FlipHaul.Tests.Screens;
using Net.Lobby;

namespace FlipHaul.Tests.Online.Lobby;

public sealed class SessionListTests
{
    /// <summary>
    /// Builds the panel with the widgets it writes to, then steps the host once so the new
    /// components have had a frame before a test uses them.
    /// </summary>
    private static SessionListUIHandler List(MenuRig rig)
    {
        var panel = UIFactory.CreateElement("List", rig.Canvas);
        var list = panel.GameObject.AddComponent<SessionListUIHandler>();
        list.statusText = UIFactory.CreateLabel(panel, "Status", string.Empty);
        list.verticalLayoutGroup = UIFactory.CreateScrollView(panel, "Rows", Engine.Mathematics.Color.Black).Content;
        // Makes one row under the parent it is given. The status starts hidden, and the button is
        // wired here because the row's OnClick is what stores the session and raises the join
        // event.
        list.rowTemplate = parent =>
        {
            var back = UIFactory.CreateElement("Row", parent);
            var row = back.GameObject.AddComponent<SessionInfoListUIItem>();
            row.sessionNameText = UIFactory.CreateLabel(back, "Name", string.Empty);
            row.playerCountText = UIFactory.CreateLabel(back, "Count", string.Empty);
            row.RegionText = UIFactory.CreateLabel(back, "Region", string.Empty);
            var status = UIFactory.CreateElement("Status", back);
            row.Status = status.GameObject;
            row.StatusText = UIFactory.CreateLabel(status, "StatusText", string.Empty);
            status.GameObject.SetActive(false);
            row.joinButton = UIFactory.CreateButton(back, "Join", "Join");
            row.joinButton.OnClick += row.OnClick;
            return row;
        };
        rig.Host.Step();
        return list;
    }

    /// <summary>
    /// The defaults describe a joinable lobby, one player of four and open, so a test names only
    /// what matters to it.
    /// </summary>
    private static SessionInfo Session(string name, int players = 1, int max = 4, bool open = true, string region = "EU") =>
        new() { Name = name, PlayerCount = players, MaxPlayers = max, IsOpen = open, Region = region };

    [Fact]
    public void An_empty_list_shows_the_no_sessions_line_and_no_rows()
    {
        using var rig = new MenuRig();
        var list = List(rig);
        // A row is put in first, so the empty list below shows that it was removed and not just
        // that none was added.
        list.AddToList(Session("Old"));

        list.OnNoSessionsFound();

        Assert.Empty(list.Rows);
        Assert.True(list.statusText!.GameObject.ActiveSelf);
        Assert.Equal("No game session found or outdated app", list.statusText.Text);
    }

    /// <summary>
    /// The last row settles the order of the two reasons: a lobby both full and closed reads IN
    /// MATCH, not FULL. Join is offered only when the lobby is open and has a free place.
    /// </summary>
    [Theory]
    [InlineData(1, 4, true, "1/4", "", false, true)]
    [InlineData(4, 4, true, "4/4", "FULL", true, false)]
    [InlineData(1, 4, false, "1/4", "IN MATCH", true, false)]
    [InlineData(4, 4, false, "4/4", "IN MATCH", true, false)]
    public void A_row_shows_count_status_and_join_by_room_and_openness(int players, int max, bool open, string count, string status, bool statusShown, bool joinShown)
    {
        using var rig = new MenuRig();
        var list = List(rig);

        list.AddToList(Session("Room", players, max, open));

        var row = Assert.Single(list.Rows);
        Assert.Equal(("Room", count, "EU"), (row.sessionNameText!.Text, row.playerCountText!.Text, row.RegionText!.Text));
        Assert.Equal(status, row.StatusText!.Text);
        Assert.Equal(statusShown, row.Status!.ActiveSelf);
        Assert.Equal(joinShown, row.joinButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_report_rebuilds_the_rows_in_the_order_given_and_hides_the_status_line()
    {
        using var rig = new MenuRig();
        var list = List(rig);
        // Brings up the status line first, so there is something for the new rows to hide.
        list.OnLookingForGameSessions();
        Assert.Equal("Looking for game sessions", list.statusText!.Text);

        list.ClearList();
        list.AddToList(Session("A"));
        list.AddToList(Session("B"));
        // Without this A and B would still stand before C and D.
        list.ClearList();
        list.AddToList(Session("C"));
        list.AddToList(Session("D"));

        Assert.Equal(["C", "D"], list.Rows.Select(r => r.sessionNameText!.Text));
        Assert.False(list.statusText.GameObject.ActiveSelf);
    }

    [Fact]
    public void Clicking_a_row_remembers_its_session_before_joining()
    {
        using var rig = new MenuRig();
        var list = List(rig);
        list.AddToList(Session("Friday"));
        var row = Assert.Single(list.Rows);
        var raised = new List<string>();
        row.OnJoinSession += s => raised.Add(s.Name);

        // One click must do both: store the name in the client preferences and raise the event
        // with the session.
        row.joinButton!.Click();

        Assert.Equal("Friday", OnlinePreferences.Of(rig.Engine).Client.LobbyName);
        Assert.Equal(["Friday"], raised);
    }

    [Fact]
    public void A_name_with_markup_is_shown_exactly_as_typed()
    {
        using var rig = new MenuRig();
        var list = List(rig);
        const string Name = "<color=red><b>Boss</b></color>";

        list.AddToList(Session(Name));

        var label = Assert.Single(list.Rows).sessionNameText!;
        // With rich text on, the tags would be taken as formatting and vanish from the shown name.
        Assert.False(label.RichText);
        Assert.Equal(Name, label.Text);
    }

    /// <summary>
    /// Four-digit numbering makes a name tell its index, so "Lobby 0000" is the first entry and the
    /// first name on a page shows where that page starts.
    /// </summary>
    private static List<SessionInfo> Many(int count) => [.. Enumerable.Range(0, count).Select(i => Session($"Lobby {i:D4}"))];

    [Fact]
    public void A_long_list_is_shown_a_page_at_a_time()
    {
        using var rig = new MenuRig();
        var list = List(rig);

        list.ShowSessions(Many(5000));

        Assert.Equal(SessionListUIHandler.PageSize, list.Rows.Count);
        Assert.Equal(5000 / SessionListUIHandler.PageSize, list.PageCount);
        Assert.Equal("Lobby 0000", list.Rows[0].sessionNameText!.Text);
        list.TurnPage(forward: true);
        Assert.Equal($"Lobby {SessionListUIHandler.PageSize:D4}", list.Rows[0].sessionNameText!.Text);
        list.TurnPage(forward: false);
        // The first turn back reaches page 0 and this one must stay there.
        list.TurnPage(forward: false);
        Assert.Equal(0, list.Page);

        // Three more than a page gives two pages, 0 and 1, with three rows on the last. Five turns
        // forward must stop at page 1.
        list.ShowSessions(Many(SessionListUIHandler.PageSize + 3));
        for (var i = 0; i < 5; i++)
        {
            list.TurnPage(forward: true);
        }

        Assert.Equal((1, 3), (list.Page, list.Rows.Count));
        // Page 1 no longer exists with four sessions, so the list must fall back to page 0 and
        // show all four.
        list.ShowSessions(Many(4));
        Assert.Equal((0, 4), (list.Page, list.Rows.Count));
    }

    [Fact]
    public void A_report_touches_only_the_rows_whose_session_changed()
    {
        using var rig = new MenuRig();
        var list = List(rig);
        var sessions = Many(50);
        list.ShowSessions(sessions);
        var rows = list.Rows.ToArray();
        // Keeps the session objects as well as the rows, so the end of the test can tell a row
        // left alone from one filled again with equal values.
        var infos = rows.Select(r => r.sessionInfo).ToArray();
        var raised = 0;
        list.RowsChanged += _ => raised++;

        // A new list with the same contents: the comparison must go by the sessions, not by the
        // list object.
        list.ShowSessions([.. sessions]);
        Assert.Equal(0, raised);

        sessions[3] = sessions[3] with { PlayerCount = 4 };
        // Entry 30 lies beyond the first page, so its change must reach no visible row; only entry
        // 3 is on screen.
        sessions[30] = sessions[30] with { PlayerCount = 2 };
        list.ShowSessions([.. sessions]);

        // One event for the whole report, though two sessions in it changed.
        Assert.Equal(1, raised);
        Assert.Equal(rows, list.Rows);
        Assert.Equal("4/4", list.Rows[3].playerCountText!.Text);
        Assert.Equal("FULL", list.Rows[3].StatusText!.Text);
        Assert.All(Enumerable.Range(0, rows.Length).Where(i => i != 3), i => Assert.Same(infos[i], list.Rows[i].sessionInfo));
    }

    [Fact]
    public void A_busy_lobby_logs_a_summary_not_a_line_per_row()
    {
        using var rig = new MenuRig();
        var list = List(rig);
        var sessions = Many(5000);
        // Lines logged while the rig was set up are skipped, so the limits below count only what
        // the reports cause.
        var before = rig.Host.Capture.Entries.Count;

        list.ShowSessions(sessions);
        for (var report = 0; report < 200; report++)
        {
            for (var host = 0; host < 200; host++)
            {
                // Treats the 5000 sessions as 200 blocks of 25 and touches one entry in each block
                // per report. In report 27, for example, the offset is 2, so entries 2, 27, 52 and
                // so on up to 4977 get one player.
                var i = (host * 25) + (report % 25);
                sessions[i] = sessions[i] with { PlayerCount = 1 + (report % 3) };
            }

            // Also swaps one session for a new name in each report, so the total stays at 5000
            // while there is always a new lobby to mention.
            sessions[report] = Session($"New {report}");
            list.ShowSessions([.. sessions]);
            rig.Host.Step();
        }

        var lines = rig.Host.Capture.Entries.Skip(before).Select(e => e.Message).ToList();
        // The first showing and the 200 reports make 201 chances to name lobbies, each held to
        // NamedPerReport lines.
        Assert.InRange(lines.Count(l => l.StartsWith("Lobby listed: ", StringComparison.Ordinal)), 1, (200 + 1) * SessionListUIHandler.NamedPerReport);
        Assert.Contains(lines, l => l.StartsWith("Lobby list: 5000 sessions", StringComparison.Ordinal));
        // The loops rewrite 200 times 200, or 40,000, entries, so a line for each change would go
        // far past 1000. The lower limit of 2 is one named lobby and one summary.
        Assert.InRange(lines.Count, 2, 1000);
        Assert.InRange(lines.Sum(l => l.Length), 1, 200_000);
    }
}
