/*
 * Builds two hidden panels of the online menu in code: the leader's tools and the question for a
 * lobby's password. Both builders make a sub-view, add a component to it, fill that component's
 * fields with widgets and store the component on the menu. The leader panel sends its clicks to
 * its own component, and the menu hears of closing through an event; the password panel sends its
 * clicks straight to the menu. Player rows come from a template handed to the tools component.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Content.Textures;
using FlipHaul.Menu;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;

namespace FlipHaul.Online.Lobby;

/// <summary>The leader's tools (players to remove or hand the lead to, the password) and the joining player's password question.</summary>
public static class OnlineMenuLeader
{
    public static void BuildTools(UIView root, OnlineMenu menu, ArtSet art)
    {
        var view = OnlineMenuPanels.SubView(root, LeaderToolsUI.ViewName);
        UIFactory.CreateImage(view, "Shade", new Color(0f, 0f, 0f, 0.55f)).RectTransform.Stretch();
        var panel = MenuWidgets.Panel(view, "Panel", art, 760f, 560f);
        MenuWidgets.Title(panel, "Leader tools", 500f, 40f);
        var tools = view.GameObject.AddComponent<LeaderToolsUI>();
        var scroll = UIFactory.CreateScrollView(panel, "Players", new Color(0f, 0f, 0f, 0.25f));
        // Positions count from the panel's bottom-left corner with y upwards: the list spans x 30
        // to 730 and y 250 to 460, above the password row at y 175.
        scroll.RectTransform.Place(Vec2.Zero, new Vec2(30f, 250f), new Vec2(700f, 210f), Vec2.Zero);
        scroll.RectTransform.ClipChildren = true;
        tools.rows = scroll.Content;
        tools.rowTemplate = (content, player, owner) => PlayerRow(content, player, owner, art);
        // Shares the list's area (y 340 lies within 250 to 460), so this text and the rows would
        // overlap if shown together.
        tools.emptyText = OnlineMenuPanels.Centered(panel, "No one else is in the lobby yet.", 340f, 24f);
        MenuWidgets.Text(panel, "Password", 30f, 175f, 150f, 50f, 24f).Alignment = HorizontalAlignment.Right;
        var input = OnlineMenuPanels.Input(panel, "Password", "No password", 195f, 175f, 260f);
        // The joining player's field in BuildPassword has the same limit, so a password that fits
        // here can be typed there in full.
        input.CharacterLimit = NetworkedName.Capacity;
        input.Masked = true;
        tools.passwordInput = input;
        input.OnSubmitText += _ => tools.SetPassword();
        MenuWidgets.Button(panel, "Set", art, 470f, 170f, 120f, 60f, 24f).OnClick += tools.SetPassword;
        MenuWidgets.Button(panel, "Clear", art, 600f, 170f, 130f, 60f, 24f).OnClick += tools.ClearPassword;
        tools.passwordState = OnlineMenuPanels.Centered(panel, LeaderToolsUI.OpenText, 120f, 22f);
        var close = MenuWidgets.Button(panel, "Close", art, 270f, 30f, 220f);
        close.OnClick += tools.Close;
        tools.closeButton = close;
        tools.Closed += menu.LeaderToolsClosed;
        view.GameObject.AddComponent<ModalScope>().Cancelled += tools.Close;
        menu.leaderTools = tools;
    }

    public static void BuildPassword(UIView root, OnlineMenu menu, ArtSet art)
    {
        var view = OnlineMenuPanels.SubView(root, RoomPasswordUI.ViewName);
        UIFactory.CreateImage(view, "Shade", new Color(0f, 0f, 0f, 0.55f)).RectTransform.Stretch();
        var panel = MenuWidgets.Panel(view, "Panel", art, 640f, 380f);
        MenuWidgets.Title(panel, "Password", 320f, 40f);
        var ask = view.GameObject.AddComponent<RoomPasswordUI>();
        ask.prompt = OnlineMenuPanels.Centered(panel, string.Empty, 235f, 24f);
        ask.passwordInput = OnlineMenuPanels.Input(panel, "RoomPassword", "The lobby's password", 120f, 160f, 400f);
        ask.passwordInput.CharacterLimit = NetworkedName.Capacity;
        ask.passwordInput.Masked = true;
        ask.passwordInput.OnSubmitText += _ => menu.SubmitPassword();
        MenuWidgets.Button(panel, "Join", art, 90f, 40f, 220f).OnClick += menu.SubmitPassword;
        MenuWidgets.Button(panel, "Cancel", art, 330f, 40f, 220f).OnClick += menu.CancelPassword;
        view.GameObject.AddComponent<ModalScope>().Cancelled += menu.CancelPassword;
        menu.password = ask;
    }

    /// <summary>One other player: the name, "Make leader" and "Remove".</summary>
    private static GameObject PlayerRow(RectTransform content, RoomPlayer player, LeaderToolsUI tools, ArtSet art)
    {
        var back = UIFactory.CreateImage(content, "Player", OnlineMenuLayout.RowColor);
        back.CornerRadius = 8f;
        back.RectTransform.SizeDelta = new Vec2(0f, 62f);
        // Starts at 14 and ends at 344, just short of the button at 350; clipping on one line
        // keeps a long name from running under it.
        var name = MenuWidgets.Text(back, player.Username, 14f, 6f, 330f, 50f, 24f);
        name.WordWrap = false;
        name.Overflow = TextOverflow.Clip;
        // Both lambdas capture this row's player, so a click acts on the player the row was built
        // for, whatever its place in the list.
        MenuWidgets.Button(back, "Make leader", art, 350f, 6f, 190f, 50f, 22f).OnClick += () => tools.PassLead(player);
        MenuWidgets.Button(back, "Remove", art, 550f, 6f, 140f, 50f, 22f).OnClick += () => tools.Kick(player);
        return back.GameObject;
    }
}
