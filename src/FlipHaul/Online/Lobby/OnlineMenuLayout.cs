using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Content.Textures;
using FlipHaul.Menu;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Moderation;
using FlipHaul.Online.Players;
using FlipHaul.Online.Session;
using FlipHaul.Screens;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The online screen of the menu scene: the choice panel (nickname, region, create or find a
/// lobby), the nickname panel, the creation panel, the lobby list, the lobby room and the two
/// connection notices, wired to the kept session launcher.
/// </summary>
public static class OnlineMenuLayout
{
    public static readonly Color RowColor = new(1f, 1f, 1f, 0.08f);
    public static readonly Color ReadyColor = new(0.3f, 0.8f, 0.35f);
    public static readonly Color LeaderColor = new(1f, 0.75f, 0.2f);

    /// <summary>Builds the online screen under <paramref name="canvas"/>; returns its flow component.</summary>
    /// <remarks><paramref name="back"/> is what the choice panel's back button does: the menu scene leaves the lobby and returns to its main screen.</remarks>
    public static OnlineMenu Build(Canvas canvas, UIScreen mainScreen, ArtSet art, Action<OnlineMenu> back)
    {
        var engine = canvas.Engine;
        var view = UIFactory.CreateView(canvas, OnlineMenu.RootViewName);
        view.RectTransform.Stretch();
        var screen = view.GameObject.AddComponent<UIScreen>();
        var menu = view.GameObject.AddComponent<OnlineMenu>();
        menu.screen = screen;
        menu.launcher = KeptLauncher(engine);
        var filter = view.GameObject.AddComponent<ProfanityFilter>();
        OnlineMenuPanels.BuildChoice(view, menu, art, back);
        OnlineMenuPanels.BuildCreate(view, menu, filter, art);
        OnlineMenuPanels.BuildList(view, menu, art);
        OnlineMenuRoom.Build(view, menu, art);
        OnlineMenuPanels.BuildNickname(view, menu, filter, art);
        OnlineMenuLeader.BuildTools(view, menu, art);
        OnlineMenuLeader.BuildPassword(view, menu, art);
        OnlineMenuTrucks.Build(view, menu, art);
        BuildNotices(canvas, menu, art);
        Wire(menu, screen, canvas);
        view.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>The launcher kept from an earlier visit of the menu, or a new one kept from now on.</summary>
    private static GameLauncher KeptLauncher(GameEngine engine)
    {
        if (engine.FindFirst<GameLauncher>(includeInactive: true) is { } kept)
        {
            return kept;
        }

        var obj = new GameObject("GameLauncher", engine);
        engine.DontDestroyOnLoad(obj);
        // The scene switcher goes on the launcher's object before the launcher looks for it.
        obj.AddComponent<Online.Levels.LevelManager>();
        var launcher = obj.AddComponent<GameLauncher>();
        launcher.carTemplates = i => Online.Race.TruckCarTemplate.ForCatalogue(engine, i);
        OnlineCover.Ensure(engine);
        return launcher;
    }

    private static void Wire(OnlineMenu menu, UIScreen screen, Canvas canvas)
    {
        var engine = canvas.Engine;
        var launcher = menu.launcher!;
        launcher.sessionListUIHandler = menu.list;
        launcher.lobbyUI = menu.room;
        launcher._connectingUI = canvas.GameObject.GetComponentInChildren<ConnectingUI>(includeInactive: true);
        launcher._disconnectUI = menu.disconnect;
        menu.room!.gameLauncher = launcher;
        if (launcher.GetComponent<Online.Levels.LevelManager>() is { } levels)
        {
            levels.uiScreen = screen;
            levels._dummyScreen = RaceScreen(canvas);
            levels.fader = OnlineCover.Ensure(engine);
        }

        if (InterfaceManager.GetInstance(engine) is { } hub)
        {
            hub.profileSetup = menu.profile;
        }

        menu.FollowLauncher();
    }

    /// <summary>The screen that holds focus while a race runs: nothing of the menu shows.</summary>
    private static UIScreen RaceScreen(Canvas canvas)
    {
        var panel = UIFactory.CreateElement("RaceScreen", canvas);
        panel.Stretch();
        var screen = panel.GameObject.AddComponent<UIScreen>();
        panel.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>True when the menu scene was loaded while this machine is still in a session (back from a race).</summary>
    public static bool InSession(GameEngine engine) =>
        RoomPlayerRoster.Of(engine).Local is { Object.IsValid: true };

    private static void BuildNotices(Canvas canvas, OnlineMenu menu, Content.Textures.ArtSet art)
    {
        var notices = UIFactory.CreateElement("Online notices", canvas);
        notices.Stretch();
        var connecting = notices.GameObject.AddComponent<ConnectingUI>();
        var loading = UIFactory.CreateView(notices, ConnectingUI.ViewName);
        loading.RectTransform.Place(new Vec2(1f, 0f), new Vec2(-20f, 20f), new Vec2(420f, 100f), new Vec2(1f, 0f));
        var box = UIFactory.CreateImage(loading, "Box", new Color(0.08f, 0.1f, 0.16f, 0.92f));
        box.CornerRadius = 14f;
        box.RectTransform.Stretch();
        connecting.parent = loading.GameObject;
        connecting.ConnectingStatus = MenuWidgets.Text(loading, string.Empty, 20f, 52f, 380f, 38f, 26f, MenuWidgets.TitleColor);
        connecting.Message = MenuWidgets.Text(loading, string.Empty, 20f, 12f, 380f, 38f, 22f);
        loading.GameObject.SetActive(false);

        var dc = UIFactory.CreateView(notices, DisconnectUI.ViewName);
        dc.RectTransform.Stretch();
        UIFactory.CreateImage(dc, "Shade", new Color(0f, 0f, 0f, 0.55f)).RectTransform.Stretch();
        var panel = MenuWidgets.Panel(dc, "Panel", art, 640f, 360f);
        var disconnect = notices.GameObject.AddComponent<DisconnectUI>();
        disconnect.parent = dc.GameObject;
        var title = MenuWidgets.Title(panel, string.Empty, 290f, 40f);
        disconnect.disconnectStatus = title;
        var message = MenuWidgets.Text(panel, string.Empty, 40f, 120f, 560f, 130f, 26f);
        message.Alignment = Engine.UI.Text.HorizontalAlignment.Center;
        disconnect.disconnectMessage = message;
        var ok = MenuWidgets.Button(panel, "OK", art, 200f, 30f, 240f);
        ok.OnClick += menu.DismissDisconnect;
        disconnect.Shown += menu.DisconnectShown;
        dc.GameObject.AddComponent<ModalScope>().Cancelled += menu.DismissDisconnect;
        dc.GameObject.SetActive(false);
        menu.disconnect = disconnect;
        menu.disconnectFirst = ok;
    }
}
