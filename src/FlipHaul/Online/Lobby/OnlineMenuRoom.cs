/*
 * Builds the lobby room as one hidden view: the player list and the main buttons on the left, the
 * lobby's details and the leader's controls on the right. Build creates the LobbyUI component
 * first, then it and BuildDetails put the widgets into that component's fields, mostly with empty
 * texts for it to fill. Player rows are made on demand by PlayerRow, which uses Cell for texts and
 * Badge for marks. Opening the truck chooser and leaving go to the menu.
 */
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Content.Textures;
using FlipHaul.Menu;
using FlipHaul.Online.Lobby;
using FlipHaul.Screens;

namespace FlipHaul.Online.Lobby;

/// <summary>The lobby room panel: the player list on the left, the lobby's details and the leader's choices on the right.</summary>
public static class OnlineMenuRoom
{
    public static void Build(UIView root, OnlineMenu menu, ArtSet art)
    {
        var view = OnlineMenuPanels.SubView(root, LobbyUI.ViewName);
        var panel = MenuWidgets.Panel(view, "Panel", art, 1060f, 660f);
        var room = view.GameObject.AddComponent<LobbyUI>();
        room.lobbyNameText = MenuWidgets.Title(panel, string.Empty, 600f, 40f);
        // Headings stand 8 units right of their column's start: the scroll view begins at 30 and
        // the truck cell at 208 within a row, so 238 against 246. Changing a column in PlayerRow
        // means changing its heading too.
        foreach (var (text, x) in new[] { ("Player", 50f), ("Truck", 246f), ("Ping", 416f) })
        {
            MenuWidgets.Text(panel, text, x, 510f, 160f, 34f, 22f, MenuWidgets.Muted);
        }

        var scroll = UIFactory.CreateScrollView(panel, "Players", new Color(0f, 0f, 0f, 0.25f));
        scroll.RectTransform.Place(Vec2.Zero, new Vec2(30f, 170f), new Vec2(620f, 335f), Vec2.Zero);
        scroll.RectTransform.ClipChildren = true;
        room.parent = scroll.Content;
        room.rowTemplate = content => PlayerRow(content);
        room.statusText = MenuWidgets.Text(panel, string.Empty, 30f, 115f, 620f, 44f, 24f, MenuWidgets.TitleColor);
        room.statusText.Alignment = HorizontalAlignment.Center;

        // The three buttons share the list's width: 30 to 250, 262 to 492 and 504 to 650, where
        // the scroll view ends as well. Widening one takes space from the others.
        var ready = MenuWidgets.Button(panel, LobbyUI.ReadyText, art, 30f, 30f, 220f);
        room.readyUp = ready;
        var truck = MenuWidgets.Button(panel, "Choose truck", art, 262f, 30f, 230f, 70f, 24f);
        room.customizeButton = truck;
        truck.OnClick += menu.OpenTruckChooser;
        MenuWidgets.Button(panel, "Leave", art, 504f, 30f, 146f).OnClick += menu.LeaveRoom;

        BuildDetails(panel, room);
        var tools = MenuWidgets.Button(panel, "Leader tools", art, 675f, 30f, 335f, 60f, 24f);
        // The menu's field is read at the click, not now, so the leader panel may be built after
        // this one; while the field is null a click does nothing.
        tools.OnClick += () => menu.leaderTools?.Open();
        // Starts hidden because it occupies the same spot as the leader note from BuildDetails:
        // both run from x 675 to 1010, with y 30 to 90 here and 36 to 96 there. Showing both would
        // make them overlap.
        tools.GameObject.SetActive(false);
        room.leaderToolsButton = tools;
        menu.room = room;
        menu.roomFirst = ready;
        view.GameObject.AddComponent<DisabledUI>();
    }

    /// <summary>
    /// Stacks the right column from one left edge, so moving x shifts the column as a whole, apart
    /// from the leader tools button, whose 675 is written out in Build.
    /// </summary>
    private static void BuildDetails(Image panel, LobbyUI room)
    {
        const float x = 675f;
        // The join code and the connection line sit between the picture and the panel's title band.
        room.trackIconImage = OnlineMenuPanels.TrackPicture(panel, new Vec2(x + 88f, 360f), new Vec2(165f, 120f));
        room.joinCodeText = MenuWidgets.Text(panel, string.Empty, x, 518f, 355f, 38f, 26f, MenuWidgets.TitleColor);
        room.connectionText = MenuWidgets.Text(panel, string.Empty, x, 484f, 355f, 32f, 20f, MenuWidgets.Muted);
        room.trackNameText = MenuWidgets.Text(panel, string.Empty, x, 305f, 355f, 40f, 26f);
        room.modeNameText = MenuWidgets.Text(panel, string.Empty, x, 267f, 355f, 36f, 24f, MenuWidgets.Muted);
        MenuWidgets.Text(panel, "Player limit", x, 229f, 160f, 36f, 24f, MenuWidgets.Muted);
        room.playerCounts = MenuWidgets.Text(panel, string.Empty, x + 160f, 229f, 50f, 36f, 24f);
        room.passwordMark = MenuWidgets.Text(panel, "Password", x + 215f, 229f, 140f, 36f, 22f, OnlineMenuLayout.LeaderColor);
        // Hidden until the component that holds it finds reason to show it, so a lobby is not
        // marked as having a password by default.
        room.passwordMark.GameObject.SetActive(false);
        MenuWidgets.Text(panel, "Track", x, 170f, 110f, 50f, 22f, MenuWidgets.Muted);
        room.trackNameDropdown = OnlineMenuPanels.Dropdown(panel, "TrackChoice", x + 110f, 170f, 225f);
        MenuWidgets.Text(panel, "Game type", x, 110f, 110f, 50f, 22f, MenuWidgets.Muted);
        room.gameTypeDropdown = OnlineMenuPanels.Dropdown(panel, "GameTypeChoice", x + 110f, 110f, 225f);
        var note = MenuWidgets.Text(panel, "The leader picks the track and the game type.", x, 36f, 335f, 60f, 20f, MenuWidgets.Muted);
        note.WordWrap = true;
        room.leaderNote = note;
    }

    /// <summary>One player's row: name, truck, ping, leader and ready marks.</summary>
    private static LobbyItemUI PlayerRow(RectTransform content)
    {
        var back = UIFactory.CreateImage(content, "Player", OnlineMenuLayout.RowColor);
        back.CornerRadius = 8f;
        back.RectTransform.SizeDelta = new Vec2(0f, 58f);
        var row = back.GameObject.AddComponent<LobbyItemUI>();
        row.username = Cell(back, 12f, 190f, 24f);
        row.carText = Cell(back, 208f, 165f, 17f);
        // Undoes Cell's single-line setting: at size 17 a long truck name can take two lines
        // within the cell's height of 50.
        row.carText.WordWrap = true;
        row.pingText = Cell(back, 378f, 58f, 20f);
        row.leaderMark = Badge(back, "Leader", 438f, OnlineMenuLayout.LeaderColor);
        row.ready = Badge(back, "READY", 522f, OnlineMenuLayout.ReadyColor);
        return row;
    }

    /// <summary>
    /// Cell texts sit at y 4 with height 50, so their middle is 29, half of the 58-unit row; Badge
    /// reaches the same middle with 10 + 38 / 2.
    /// </summary>
    private static Label Cell(Image row, float x, float width, float size)
    {
        var label = MenuWidgets.Text(row, string.Empty, x, 4f, width, 50f, size);
        label.WordWrap = false;
        label.Overflow = TextOverflow.Clip;
        return label;
    }

    /// <summary>
    /// Uses the text both as the object's name and as the label. It returns the GameObject,
    /// switched off, so the row component turns a mark on or off without touching its text or
    /// colour.
    /// </summary>
    private static Engine.Core.GameObject Badge(Image row, string text, float x, Color color)
    {
        var badge = UIFactory.CreateImage(row, text, color);
        badge.CornerRadius = 8f;
        badge.RectTransform.Place(Vec2.Zero, new Vec2(x, 10f), new Vec2(78f, 38f), Vec2.Zero);
        var label = MenuWidgets.Text(badge, text, 0f, 0f, 78f, 38f, 18f, Color.Black);
        label.Alignment = HorizontalAlignment.Center;
        label.FontStyle = UIFontStyle.Bold;
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }
}
