using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Preferences;
using FlipHaul.Tests.Screens;
using Net.Lobby;

namespace FlipHaul.Tests.Online.Lobby;

public sealed class SessionListTests
{
    private static SessionListUIHandler List(MenuRig rig)
    {
        var panel = UIFactory.CreateElement("List", rig.Canvas);
        var list = panel.GameObject.AddComponent<SessionListUIHandler>();
        list.statusText = UIFactory.CreateLabel(panel, "Status", string.Empty);
        list.verticalLayoutGroup = UIFactory.CreateScrollView(panel, "Rows", Engine.Mathematics.Color.Black).Content;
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

    private static SessionInfo Session(string name, int players = 1, int max = 4, bool open = true, string region = "EU") =>
        new() { Name = name, PlayerCount = players, MaxPlayers = max, IsOpen = open, Region = region };

    [Fact]
    public void An_empty_list_shows_the_no_sessions_line_and_no_rows()
    {
        using var rig = new MenuRig();
        var list = List(rig);
        list.AddToList(Session("Old"));

        list.OnNoSessionsFound();

        Assert.Empty(list.Rows);
        Assert.True(list.statusText!.GameObject.ActiveSelf);
        Assert.Equal("No game session found or outdated app", list.statusText.Text);
    }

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
        list.OnLookingForGameSessions();
        Assert.Equal("Looking for game sessions", list.statusText!.Text);

        list.ClearList();
        list.AddToList(Session("A"));
        list.AddToList(Session("B"));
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
        Assert.False(label.RichText);
        Assert.Equal(Name, label.Text);
    }
}
