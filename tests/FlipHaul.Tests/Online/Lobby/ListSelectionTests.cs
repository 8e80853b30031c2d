/*
 * Checks where the selection goes when the lobby list is cleared and filled again, using a
 * hand-built list view instead of the full menu scene. The fixture wires the list's RowsChanged to
 * the menu, which is how a rebuild reaches the code that looks after the selection. Each test
 * feeds a report, lets a frame pass and reads the selected widget back as a session name.
 */
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Tests.Screens;
using Net.Lobby;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>The lobby list is rebuilt on every report; the selection must not wander to another lobby.</summary>
public sealed class ListSelectionTests
{
    private static (MenuRig Rig, OnlineMenu Menu, SessionListUIHandler List, Button Refresh) Fixture()
    {
        var rig = new MenuRig();
        var view = rig.View(OnlineMenu.ListViewName, shown: true);
        var list = view.GameObject.AddComponent<SessionListUIHandler>();
        list.verticalLayoutGroup = UIFactory.CreateScrollView(view, "Rows", Engine.Mathematics.Color.Black).Content;
        // Each row needs a join button, as that is the widget the tests select and trace back to
        // its session.
        list.rowTemplate = parent =>
        {
            var back = UIFactory.CreateElement("Row", parent);
            var row = back.GameObject.AddComponent<SessionInfoListUIItem>();
            row.joinButton = UIFactory.CreateButton(back, "Join", "Join");
            return row;
        };
        var refresh = UIFactory.CreateButton(view, "Refresh", "Refresh");
        var menu = UIFactory.CreateElement("Menu", rig.Canvas).GameObject.AddComponent<OnlineMenu>();
        menu.list = list;
        // This is the widget to fall back on when the list has no rows.
        menu.listEmptyFirst = refresh;
        list.RowsChanged += menu.RowsChanged;
        rig.Host.Step();
        return (rig, menu, list, refresh);
    }

    /// <summary>
    /// Imitates one report from the lobby: all rows go and new ones are made in the given order, so
    /// a selection cannot survive by keeping its old widget.
    /// </summary>
    private static void Report(MenuRig rig, SessionListUIHandler list, params string[] names)
    {
        list.ClearList();
        foreach (var name in names)
        {
            list.AddToList(new SessionInfo { Name = name, PlayerCount = 1, MaxPlayers = 4 });
        }

        rig.Host.Step();
    }

    /// <summary>
    /// Climbs from the selected widget to the row around it. The result is null when nothing is
    /// selected or the selection lies outside the rows.
    /// </summary>
    private static string? SelectedSession(MenuRig rig) =>
        UISystem.Of(rig.Engine).Selected?.GetComponentInParent<SessionInfoListUIItem>()?.sessionInfo?.Name;

    [Fact]
    public void The_first_lobby_is_selected_then_the_chosen_one_stays_selected_through_rebuilds()
    {
        var (rig, _, list, _) = Fixture();
        using var _ = rig;
        Report(rig, list, "A", "B", "C");
        Assert.Equal("A", SelectedSession(rig));

        UISystem.Of(rig.Engine).Select(list.Rows[1].joinButton);
        rig.Host.Step();
        Report(rig, list, "C", "B", "A");
        Assert.Equal("B", SelectedSession(rig));

        // B is gone from this report, so the selection falls to the first row, now C.
        Report(rig, list, "C", "A");
        Assert.Equal("C", SelectedSession(rig));
    }

    [Fact]
    public void A_selection_outside_the_rows_is_left_alone_by_a_rebuild()
    {
        var (rig, _, list, refresh) = Fixture();
        using var _ = rig;
        Report(rig, list, "A", "B");

        UISystem.Of(rig.Engine).Select(refresh);
        rig.Host.Step();
        // The order changes here as well, yet the selection must stay on Refresh and not jump to a
        // row.
        Report(rig, list, "B", "A");

        Assert.Same(refresh, UISystem.Of(rig.Engine).Selected);
    }

    [Fact]
    public void With_no_lobby_left_the_refresh_button_is_selected()
    {
        var (rig, _, list, refresh) = Fixture();
        using var _ = rig;
        Report(rig, list, "A");

        list.OnNoSessionsFound();
        rig.Host.Step();

        Assert.Same(refresh, UISystem.Of(rig.Engine).Selected);
    }

    [Fact]
    public void A_long_list_opens_at_its_top_and_moving_down_by_keys_scrolls_the_selected_row_into_view()
    {
        var (rig, _, list, _) = Fixture();
        using var _ = rig;
        var input = new Engine.Input.ScriptedInputSource();
        rig.Engine.AddSubsystem(new Engine.Input.InputSystem(input));
        var scroll = list.verticalLayoutGroup!.GetComponentInParent<ScrollView>()!;
        scroll.RectTransform.Place(new Engine.Mathematics.Vec2(0.5f, 0.5f), Engine.Mathematics.Vec2.Zero, new Engine.Mathematics.Vec2(600f, 300f));
        // Twelve rows of 62 come to at least 744 in a view 300 high, so the last row cannot be
        // seen without scrolling.
        Report(rig, list, [.. Enumerable.Range(1, 12).Select(i => "Lobby " + i)]);
        foreach (var row in list.Rows)
        {
            row.GetComponent<RectTransform>()!.SizeDelta = new Engine.Mathematics.Vec2(0f, 62f);
        }

        // The rows were resized after they were made, so frames pass before the offset is read.
        rig.Host.Step(2);
        Assert.Equal("Lobby 1", SelectedSession(rig));
        Assert.Equal(0f, scroll.ScrollOffset);

        // Eleven taps lead from the first row to the twelfth, one row each.
        for (var i = 0; i < 11; i++)
        {
            input.Tap(Engine.Input.Key.Down);
            rig.Host.Step(2);
        }

        Assert.Equal("Lobby 12", SelectedSession(rig));
        Assert.True(scroll.ScrollOffset > 0f, "the last row is scrolled into view");
        // The offset may stop up to 20 short of the end, so the test does not demand an exact
        // resting place.
        Assert.InRange(scroll.ScrollOffset, scroll.MaxScrollOffset - 20f, scroll.MaxScrollOffset);

        // A positive wheel step lowers the offset, moving back towards the top.
        scroll.OnScroll(new Engine.Mathematics.Vec2(0f, 2f));
        Assert.True(scroll.ScrollOffset < scroll.MaxScrollOffset, "the wheel scrolls back up");
    }
}
