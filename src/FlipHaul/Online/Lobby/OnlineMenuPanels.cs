/*
 * Builds the online menu's choice, nickname, lobby creation and lobby list panels, and holds the
 * layout helpers that the other menu builders share. The Build methods create a hidden sub-view,
 * place widgets on a panel, connect clicks and submitted text to the menu or to a component on the
 * view, and leave references on the menu for later use. Components receive their widgets through
 * public fields, so a builder must fill those before the component starts to work with them.
 * Positions are counted from the parent's bottom-left corner, with y growing upwards.
 */
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Content.Textures;
using FlipHaul.Menu;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Moderation;
using FlipHaul.Online.Preferences;

namespace FlipHaul.Online.Lobby;

/// <summary>The online screen's choice, nickname, creation and list panels.</summary>
public static class OnlineMenuPanels
{
    private static readonly Color FieldText = UIFactory.DarkText;

    public static void BuildChoice(UIView root, OnlineMenu menu, ArtSet art, Action<OnlineMenu> back)
    {
        var view = SubView(root, OnlineMenu.ChoiceViewName);
        var panel = MenuWidgets.Panel(view, "Panel", art, 620f, 560f);
        MenuWidgets.Title(panel, "Online", 500f);
        menu.playingAs = Centered(panel, string.Empty, 400f, 30f);
        var region = UIFactory.CreateDropdown(panel, "Region");
        // Over the buttons' column, so Down from the region goes to the first button below it.
        region.RectTransform.Place(Vec2.Zero, new Vec2(260f, 330f), new Vec2(210f, 50f), Vec2.Zero);
        MenuWidgets.Text(panel, "Region", 120f, 330f, 125f, 50f, 26f).Alignment = HorizontalAlignment.Right;
        // RegionUI looks for a Dropdown on its own GameObject and gives up in Awake without one,
        // so it has to be added to the dropdown's object. It also supplies the options, which is
        // why none are set here.
        region.GameObject.AddComponent<RegionUI>().RegionChanged += _ => menu.RegionChosen();
        // The buttons get a nested view of their own so that ProfileSetupUI can hide them by name
        // while it asks for a nickname; the title, the region and the name line stay outside it.
        var buttons = SubView(panel, ProfileSetupUI.ButtonsViewName);
        var create = MenuWidgets.Button(buttons, "Create lobby", art, 150f, 250f, 320f);
        create.OnClick += menu.OpenCreate;
        MenuWidgets.Button(buttons, "Find lobby", art, 150f, 170f, 320f).OnClick += menu.OpenList;
        MenuWidgets.Button(buttons, "Quick race", art, 150f, 90f, 320f).OnClick += menu.QuickRace;
        MenuWidgets.Button(buttons, "Nickname", art, 150f, 18f, 150f, 60f, 24f).OnClick += menu.ChangeNickname;
        MenuWidgets.Button(buttons, "Back", art, 320f, 18f, 150f, 60f, 24f).OnClick += () => back(menu);
        menu.choiceFirst = create;
    }

    /// <summary>
    /// Connects the nickname field to the filter and to ProfileSetupUI. Confirming stores the name,
    /// hides the view and only then raises NicknameConfirmed, so the menu is told when the new name
    /// is already in place.
    /// </summary>
    public static void BuildNickname(UIView root, OnlineMenu menu, ProfanityFilter filter, ArtSet art)
    {
        var view = SubView(root, ProfileSetupUI.ViewName);
        UIFactory.CreateImage(view, "Shade", new Color(0f, 0f, 0f, 0.5f)).RectTransform.Stretch();
        var panel = MenuWidgets.Panel(view, "Panel", art, 620f, 380f);
        MenuWidgets.Title(panel, "Your nickname", 320f, 40f);
        Centered(panel, "Other players see this name in lobbies and races.", 230f, 22f);
        var input = Input(panel, "Nickname", "Type a nickname", 110f, 160f, 400f);
        input.CharacterLimit = NetworkedName.Capacity;
        var confirm = MenuWidgets.Button(panel, "Confirm", art, 190f, 40f, 240f);
        var profile = view.GameObject.AddComponent<ProfileSetupUI>();
        // Must be set before the component's Start runs: Start returns at once when the input is
        // null and would then never listen for changes or fill in the stored name.
        profile.nicknameInput = input;
        profile.confirmButton = confirm;
        filter.inputFieldUserName = input;
        filter.Watch(input, filter.CheckInputUserName);
        confirm.OnClick += profile.ShowMultiplayerMenu;
        // Submitting from the keyboard bypasses the confirm button and its Interactable state;
        // ShowMultiplayerMenu itself ignores an empty text, so this path cannot store an empty
        // name.
        input.OnSubmitText += _ => profile.ShowMultiplayerMenu();
        profile.NicknameConfirmed += _ => menu.NicknameConfirmed();
        menu.profile = profile;
    }

    /// <summary>
    /// Lays out the form as rows with a caption on the left and a control from x 250, and gives the
    /// controls to CreateGameUI. The Create button and submitting the name both end in
    /// menu.ConfirmCreate.
    /// </summary>
    public static void BuildCreate(UIView root, OnlineMenu menu, ProfanityFilter filter, ArtSet art)
    {
        var view = SubView(root, OnlineMenu.CreateViewName);
        var panel = MenuWidgets.Panel(view, "Panel", art, 820f, 580f);
        MenuWidgets.Title(panel, "Create a lobby", 520f, 40f);
        var create = view.GameObject.AddComponent<CreateGameUI>();
        Caption(panel, "Lobby name", 430f);
        create.lobbyName = Input(panel, "LobbyName", "Name of the lobby", 250f, 430f, 320f);
        // Fills the gap between two rows: the hint covers y 404 to 428, the track row below ends
        // at 400 and the name field above starts at 430.
        create.nameHint = MenuWidgets.Text(panel, LobbyNameRules.Hint, 250f, 404f, 540f, 24f, 18f, CreateGameUI.HintColor);
        create.lobbyName.CharacterLimit = NetworkedName.Capacity;
        filter.inputFieldLobbyName = create.lobbyName;
        filter.Watch(create.lobbyName, filter.CheckInputLobbyName);
        Caption(panel, "Track", 350f);
        create.track = Dropdown(panel, "Track", 250f, 350f, 320f);
        Caption(panel, "Game type", 280f);
        create.gameMode = Dropdown(panel, "GameType", 250f, 280f, 320f);
        Caption(panel, "Players", 210f);
        create.playerCountSlider = UIFactory.CreateSlider(panel, "Players", 2f, 4f, 2f);
        // The slider is thinner than the rows' other widgets, so it is raised to share their
        // middle line: 226 + 18 / 2 = 235, the same as 210 + 50 / 2 for the caption and the
        // number.
        create.playerCountSlider.RectTransform.Place(Vec2.Zero, new Vec2(250f, 226f), new Vec2(250f, 18f), Vec2.Zero);
        // A separate label that does not follow the slider by itself, so its first text has to
        // agree with the slider's lower bound of 2.
        create.playerCountSliderText = MenuWidgets.Text(panel, "2", 520f, 210f, 50f, 50f, 28f, MenuWidgets.TitleColor);
        create.trackImage = TrackPicture(panel, new Vec2(600f, 280f), new Vec2(160f, 118f));
        var confirm = MenuWidgets.Button(panel, "Create", art, 190f, 40f, 220f);
        create.confirmButton = confirm;
        confirm.OnClick += menu.ConfirmCreate;
        create.lobbyName.OnSubmitText += _ => menu.ConfirmCreate();
        MenuWidgets.Button(panel, "Back", art, 430f, 40f, 200f).OnClick += () => menu.Back();
        create.privateToggle = UIFactory.CreateToggle(panel, "Private", "Private");
        create.privateToggle.RectTransform.Place(Vec2.Zero, new Vec2(650f, 55f), new Vec2(150f, 40f), Vec2.Zero);
        menu.create = create;
        menu.createFirst = confirm;
    }

    /// <summary>
    /// Builds the list's frame once; the rows come from rowTemplate, and paging goes through
    /// SessionListUIHandler.TurnPage. Refreshing, going back and joining by code go to the menu
    /// instead.
    /// </summary>
    public static void BuildList(UIView root, OnlineMenu menu, ArtSet art)
    {
        var view = SubView(root, OnlineMenu.ListViewName);
        var panel = MenuWidgets.Panel(view, "Panel", art, 960f, 620f);
        MenuWidgets.Title(panel, "Find a lobby", 560f, 40f);
        // Headings are placed on the panel but row columns inside the scroll view, which starts at
        // x 30. The player count at 382 in a row thus lands near 412, under the heading at 420.
        // Move a column in SessionRow and its heading here together.
        var headings = new[] { ("Lobby", 50f), ("Players", 420f), ("Region", 530f), ("Status", 640f) };
        foreach (var (text, x) in headings)
        {
            MenuWidgets.Text(panel, text, x, 470f, 160f, 36f, 22f, MenuWidgets.Muted);
        }

        var scroll = UIFactory.CreateScrollView(panel, "Sessions", new Color(0f, 0f, 0f, 0.25f));
        scroll.RectTransform.Place(Vec2.Zero, new Vec2(30f, 120f), new Vec2(900f, 345f), Vec2.Zero);
        scroll.RectTransform.ClipChildren = true;
        var list = view.GameObject.AddComponent<SessionListUIHandler>();
        list.verticalLayoutGroup = scroll.Content;
        // Lies across the middle of the list's area (y 260 to 310 within 120 to 465), so a message
        // here covers any rows behind it.
        list.statusText = MenuWidgets.Text(panel, string.Empty, 30f, 260f, 900f, 50f, 26f, MenuWidgets.Muted);
        list.statusText.Alignment = HorizontalAlignment.Center;
        list.rowTemplate = content =>
        {
            var row = SessionRow(content, art);
            // Subscribed inside the template because the event belongs to the single row; a row
            // made without this would not tell the menu that its lobby was joined.
            row.OnJoinSession += _ => menu.Joined();
            return row;
        };
        list.RowsChanged += menu.RowsChanged;
        var refresh = MenuWidgets.Button(panel, "Refresh", art, 30f, 35f, 200f);
        refresh.OnClick += menu.RefreshList;
        MenuWidgets.Button(panel, "Back", art, 250f, 35f, 200f).OnClick += () => menu.Back();
        list.previousPageButton = MenuWidgets.Button(panel, "Previous", art, 480f, 35f, 140f, 70f, 24f);
        list.previousPageButton.OnClick += () => list.TurnPage(forward: false);
        list.pageText = MenuWidgets.Text(panel, string.Empty, 625f, 45f, 160f, 50f, 22f, MenuWidgets.Muted);
        list.pageText.Alignment = HorizontalAlignment.Center;
        list.nextPageButton = MenuWidgets.Button(panel, "Next", art, 790f, 35f, 140f, 70f, 24f);
        list.nextPageButton.OnClick += () => list.TurnPage(forward: true);
        // Both page buttons start hidden, and nothing in this builder shows them again; the list
        // component holds the references needed to do so.
        list.previousPageButton.GameObject.SetActive(false);
        list.nextPageButton.GameObject.SetActive(false);

        // A private lobby, or any other the list does not show, is joined by the code its host reads
        // out: the field and its button sit in the title band, right of the title.
        menu.joinCode = Input(panel, "JoinCode", "Code", 615f, 535f, 110f);
        menu.joinCode.CharacterLimit = 12;
        menu.joinCode.OnSubmitText += _ => menu.JoinWithCode();
        MenuWidgets.Button(panel, "Join with code", art, 735f, 532f, 185f, 56f, 20f).OnClick += menu.JoinWithCode;
        menu.list = list;
        menu.listEmptyFirst = refresh;
    }

    /// <summary>One row of the lobby list: name, players, region, status and the join button.</summary>
    private static SessionInfoListUIItem SessionRow(RectTransform content, ArtSet art)
    {
        var back = UIFactory.CreateImage(content, "Session", OnlineMenuLayout.RowColor);
        back.CornerRadius = 8f;
        // Sets only the height. The widgets inside are centred on it: 6 + 50 / 2 and, for the
        // status badge, 12 + 38 / 2 both give 31, half of 62.
        back.RectTransform.SizeDelta = new Vec2(0f, 62f);
        var row = back.GameObject.AddComponent<SessionInfoListUIItem>();
        row.sessionNameText = RowText(back, 12f, 360f);
        row.playerCountText = RowText(back, 382f, 100f);
        // Two lines at a smaller size when needed: a region code fits one, "On this network" needs both.
        row.RegionText = RowText(back, 492f, 104f);
        row.RegionText.WordWrap = true;
        row.RegionText.FontSize = 18f;
        var status = UIFactory.CreateImage(back, "Status", new Color(0.75f, 0.2f, 0.2f, 0.85f));
        status.CornerRadius = 8f;
        status.RectTransform.Place(Vec2.Zero, new Vec2(600f, 12f), new Vec2(120f, 38f), Vec2.Zero);
        // The component gets the badge's GameObject, and the text is a child of the badge, so
        // switching this one object shows or hides colour and text together.
        row.Status = status.GameObject;
        row.StatusText = MenuWidgets.Text(status, string.Empty, 0f, 0f, 120f, 38f, 20f);
        row.StatusText.Alignment = HorizontalAlignment.Center;
        status.GameObject.SetActive(false);
        var join = MenuWidgets.Button(back, "Join", art, 736f, 6f, 130f, 50f, 24f);
        join.OnClick += row.OnClick;
        row.joinButton = join;
        return row;
    }

    /// <summary>
    /// Makes an empty, single-line cell that cuts off text wider than its column, so a long lobby
    /// name cannot run into the player count. The caller may loosen this afterwards, as SessionRow
    /// does for the region.
    /// </summary>
    private static Label RowText(Image row, float x, float width)
    {
        var label = MenuWidgets.Text(row, string.Empty, x, 6f, width, 50f, 24f);
        label.WordWrap = false;
        label.Overflow = TextOverflow.Clip;
        return label;
    }

    /// <summary>A track's picture (its stage's ground and trees) on a sky-coloured card.</summary>
    public static Image TrackPicture(Engine.Core.Component panel, Vec2 position, Vec2 size)
    {
        var sky = UIFactory.CreateImage(panel, "TrackSky", new Color(0.55f, 0.75f, 0.95f));
        sky.CornerRadius = 10f;
        sky.RectTransform.Place(Vec2.Zero, position, size, Vec2.Zero);
        var picture = UIFactory.CreateImage(sky, "TrackPicture", Color.White);
        picture.RectTransform.Stretch();
        picture.RaycastTarget = false;
        // Returns the inner picture, not the card, so callers change the track's image while the
        // sky behind it stays. The card's GameObject is the parent; hiding the picture alone
        // leaves the card visible.
        return picture;
    }

    /// <summary>
    /// Makes a view that fills its parent, switches without animation and starts inactive. Whatever
    /// is built inside stays invisible until the view is activated, for example by ViewManager.Show
    /// with the same name.
    /// </summary>
    public static UIView SubView(Engine.Core.Component parent, string name)
    {
        var view = UIFactory.CreateView(parent, name);
        view.RectTransform.Stretch();
        view.ShowAnimation = ViewAnimation.None;
        view.HideAnimation = ViewAnimation.None;
        view.GameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Gets its width from the anchors: the left one stays at 0 and the right one moves to 1, so a
    /// width of 0 means exactly as wide as the parent. The height follows the font, so size 24
    /// gives 38.4.
    /// </summary>
    public static Label Centered(Engine.Core.Component panel, string text, float y, float size)
    {
        var label = MenuWidgets.Text(panel, text, 0f, y, 0f, size * 1.6f, size, MenuWidgets.Muted);
        label.RectTransform.AnchorMax = new Vec2(1f, 0f);
        label.Alignment = HorizontalAlignment.Center;
        return label;
    }

    /// <summary>
    /// Right-aligned and ending at 40 + 190 = 230, which leaves 20 units before the controls at x
    /// 250.
    /// </summary>
    private static void Caption(Engine.Core.Component panel, string text, float y) =>
        MenuWidgets.Text(panel, text, 40f, y, 190f, 50f, 26f).Alignment = HorizontalAlignment.Right;

    /// <summary>
    /// Sets place, font size and colour but no character limit; a caller that needs one sets it on
    /// the returned input.
    /// </summary>
    public static TextInput Input(Engine.Core.Component panel, string name, string placeholder, float x, float y, float width)
    {
        var input = UIFactory.CreateTextInput(panel, name, placeholder);
        input.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, 50f), Vec2.Zero);
        input.FontSize = 26f;
        input.TextColor = FieldText;
        return input;
    }

    /// <summary>
    /// Returns the dropdown without options, so the component that receives it has to fill it
    /// before there is anything to choose.
    /// </summary>
    public static Dropdown Dropdown(Engine.Core.Component panel, string name, float x, float y, float width)
    {
        var dropdown = UIFactory.CreateDropdown(panel, name);
        dropdown.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, 50f), Vec2.Zero);
        return dropdown;
    }
}
