using Engine.Core;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Session;
using FlipHaul.Screens;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The way through the online menus: open them (and browse the session lobby), the nickname
/// panel, creating a lobby, the lobby list, joining, the room, leaving, and what Escape does on
/// each panel. Every step selects a widget, so the whole way can be gone with keys alone.
/// </summary>
public sealed class OnlineMenu : Component
{
    public const string RootViewName = "GameMode";
    public const string ChoiceViewName = "Lobby";
    public const string CreateViewName = "CreateLobby";
    public const string ListViewName = "LobbyList";

    public UIScreen? screen;
    public GameLauncher? launcher;
    public ProfileSetupUI? profile;
    public CreateGameUI? create;
    public SessionListUIHandler? list;
    public LobbyUI? room;

    /// <summary>The list panel's field for a join code.</summary>
    public TextInput? joinCode;
    public DisconnectUI? disconnect;
    public RoomPasswordUI? password;
    public LeaderToolsUI? leaderTools;
    public TruckChooserUI? trucks;

    /// <summary>Widgets selected when a panel opens.</summary>
    public Selectable? choiceFirst;
    public Selectable? createFirst;
    public Selectable? listEmptyFirst;
    public Selectable? roomFirst;
    public Selectable? disconnectFirst;

    /// <summary>Run before the screen opens: the catalogue is complete by then (track pictures are made from it).</summary>
    public Action? prepare;

    /// <summary>Shows "Playing as NAME" on the choice panel.</summary>
    public Label? playingAs;

    public const string LobbyClosedTitle = "Lobby Closed";
    public const string LobbyClosedMessage = "The lobby's host left or the connection to it was lost.";

    private bool _inRoom;

    /// <summary>True from a row's join until this machine's player is in the room: a refusal then goes back to the list.</summary>
    private bool _joining;
    private string? _selectedSession;

    /// <summary>The lobby to join once the browse started for a password's retry has reached the session lobby.</summary>
    private string? _joinAfterBrowse;

    private Action<Net.Sessions.ShutdownReason>? _sessionEnded;

    /// <summary>True while the refresh button holds the selection only because the list had no rows.</summary>
    private bool _emptyFallback;

    private ViewManager Views => ViewManager.Of(Engine);

    private UISystem UI => UISystem.Of(Engine);

    public bool IsShown(string view) => Views.IsVisible(ViewManager.DefaultCategory, view);

    /// <summary>From the main menu: the online screen, the nickname check, and browsing the session lobby.</summary>
    public void Open()
    {
        prepare?.Invoke();
        UIScreen.Focus(screen);
        Show(ChoiceViewName);
        Hide(CreateViewName);
        Hide(ListViewName);
        Hide(LobbyUI.ViewName);
        Show(ProfileSetupUI.ButtonsViewName);
        Hide(ProfileSetupUI.ViewName);
        ShowPlayingAs();
        list?.OnLookingForGameSessions();
        launcher?.RefreshLobby();
        InterfaceManager.GetInstance(Engine)?.OpenProfile();
        if (IsShown(ProfileSetupUI.ViewName))
        {
            EditNickname();
        }
        else
        {
            SelectOnChoice();
        }

        Log.Info("Online menu ready");
    }

    /// <summary>Opens the nickname panel again to change a stored nickname.</summary>
    public void ChangeNickname()
    {
        Show(ProfileSetupUI.ViewName);
        Hide(ProfileSetupUI.ButtonsViewName);
        Log.Info("Nickname panel ready");
        EditNickname();
    }

    /// <summary>After the nickname was confirmed: back to the choice of creating or joining.</summary>
    public void NicknameConfirmed()
    {
        Show(ProfileSetupUI.ButtonsViewName);
        ShowPlayingAs();
        SelectOnChoice();
    }

    public void OpenCreate()
    {
        screen?.CreateLobby();
        Log.Info("Create lobby panel ready");
        UI.Select(createFirst, showFocus: true);
    }

    /// <summary>The create panel's confirm button: hosts the session and opens the room.</summary>
    public void ConfirmCreate()
    {
        if (create is null || launcher is null)
        {
            return;
        }

        if (create.NameProblem() is { } problem)
        {
            // Refused here, in words, rather than by the lobby with a bare reason code.
            Log.Info("Lobby name refused: " + problem);
            disconnect?.ShowMessage(LobbyNameRules.RefusedTitle, problem);
            return;
        }

        create.ValidateLobby();
        launcher.SetCreateLobby();
        if (!create.TryCreateLobby(launcher))
        {
            return;
        }

        room?.Setup();
        screen?.LobbyCreated();
        UI.Select(roomFirst, showFocus: true);
    }

    /// <summary>
    /// The choice panel's "Quick race": joins the best open race of the region and the last chosen
    /// game type, or hosts one under a fresh default name; the room opens either way.
    /// </summary>
    public void QuickRace()
    {
        if (launcher is null)
        {
            return;
        }

        Log.Info("Quick race asked");
        launcher.QuickRace(CreateGameUI.DefaultLobbyName(), hosting =>
        {
            _joining = !hosting;
            room?.Setup();
            Hide(ChoiceViewName);
            Show(LobbyUI.ViewName);
            UI.Select(roomFirst, showFocus: true);
            Log.Info(hosting ? "Quick race: hosting, room open" : "Quick race: joining, room open");
        });
    }

    public void OpenList()
    {
        screen?.LobbyList();
        Log.Info("Lobby list ready");
        SelectInList();
    }

    /// <summary>Another region: its lobby is asked for its list, and the selection stays on the region choice.</summary>
    public void RegionChosen()
    {
        list?.OnLookingForGameSessions();
        launcher?.RefreshLobby();
    }

    /// <summary>Asks the session lobby for its list again.</summary>
    public void RefreshList()
    {
        list?.OnLookingForGameSessions();
        launcher?.RefreshLobby();
        SelectInList();
    }

    /// <summary>A row's join button: the row joins its session; here the room opens.</summary>
    public void Joined()
    {
        _joining = true;
        room?.Setup();
        screen?.JoinRoom();
        UI.Select(roomFirst, showFocus: true);
    }

    /// <summary>The list panel's "Join with code": joins the session the typed code names, listed or private.</summary>
    public void JoinWithCode()
    {
        var typed = joinCode?.Text ?? string.Empty;
        if (Net.Lobby.JoinCode.Normalise(typed) is not { } code)
        {
            Log.Warning($"Not a join code: '{typed}'");
            return;
        }

        Log.Info("Joining with code: " + code);
        launcher?.JoinWithCode(code);
        Joined();
    }

    /// <summary>
    /// Keeps a useful widget selected while rows come and go: every report rebuilds the rows, and
    /// the selection stays on the same session's row when it is still listed, so a player about to
    /// press Enter on one lobby never joins another that took its place.
    /// </summary>
    public void RowsChanged(IReadOnlyList<SessionInfoListUIItem> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (!IsShown(ListViewName))
        {
            return;
        }

        var selected = UI.Selected;
        var same = rows.FirstOrDefault(r => r.sessionInfo?.Name == _selectedSession && r.joinButton is { } join && join.GameObject.ActiveSelf);
        if (same is not null && !ReferenceEquals(selected, same.joinButton))
        {
            SelectLaidOut(same.joinButton);
        }
        else if (same is null && (selected is null || selected.IsDestroyed || !selected.GameObject.ActiveInHierarchy || (selected == listEmptyFirst && _emptyFallback)))
        {
            SelectInList(rows);
        }
    }

    /// <summary>Leaves the session and goes back to the choice panel, browsing the lobby again.</summary>
    public void LeaveRoom()
    {
        _joining = false;
        Log.Info("Leaving lobby room");
        launcher?.LeaveSession();
        Hide(LobbyUI.ViewName);
        Show(ChoiceViewName);
        list?.OnLookingForGameSessions();
        launcher?.RefreshLobby();
        SelectOnChoice();
    }

    /// <summary>The disconnect notice was dismissed: a player left without a session goes back to the choice panel.</summary>
    public void DismissDisconnect()
    {
        Log.Info(NoticeDismissedLogLine);
        screen?.HideWarning();
        if (RoomPlayerRoster.Of(Engine).Local is null && IsShown(LobbyUI.ViewName))
        {
            Hide(LobbyUI.ViewName);
            // A refused join goes back to the list it was chosen from, to pick another lobby.
            Show(_joining ? ListViewName : ChoiceViewName);
        }

        _joining = false;

        if (launcher is { Runner: null })
        {
            list?.OnLookingForGameSessions();
            launcher.RefreshLobby();
        }

        if (IsShown(CreateViewName) && create?.lobbyName is { } name)
        {
            // Back to the name that was refused, to mend it.
            UI.Select(name, showFocus: true);
        }
        else if (IsShown(ListViewName))
        {
            SelectInList();
        }
        else
        {
            SelectOnChoice();
        }
    }

    public void DisconnectShown() => UI.Select(disconnectFirst, showFocus: true);

    /// <summary>
    /// Escape on the online screen: steps back one panel. False on the choice panel, where the
    /// session lobby is left and the main menu takes over.
    /// </summary>
    public bool Back()
    {
        if (password is { IsShown: true })
        {
            CancelPassword();
            return true;
        }

        if (leaderTools is { IsOpen: true })
        {
            leaderTools.Close();
            return true;
        }

        if (trucks is { IsOpen: true })
        {
            trucks.Close();
            return true;
        }

        if (IsShown(DisconnectUI.ViewName))
        {
            DismissDisconnect();
            return true;
        }

        if (IsShown(ProfileSetupUI.ViewName))
        {
            if (string.IsNullOrEmpty(OnlinePreferences.Of(Engine).Client.Username))
            {
                Hide(ProfileSetupUI.ViewName);
                Leave();
                return false;
            }

            Hide(ProfileSetupUI.ViewName);
            NicknameConfirmed();
            return true;
        }

        if (IsShown(LobbyUI.ViewName))
        {
            LeaveRoom();
            return true;
        }

        if (IsShown(CreateViewName) || IsShown(ListViewName))
        {
            if (IsShown(ListViewName))
            {
                Log.Info(ListClosedLogLine);
            }

            Hide(CreateViewName);
            Hide(ListViewName);
            Show(ChoiceViewName);
            SelectOnChoice();
            return true;
        }

        Leave();
        return false;
    }

    /// <summary>Back in the menu scene while still in a session (after a race): straight to the room.</summary>
    public void ReturnToRoom()
    {
        prepare?.Invoke();
        UIScreen.Focus(screen);
        Hide(ChoiceViewName);
        Hide(CreateViewName);
        Hide(ListViewName);
        screen?.AfterRaceLobby();
        room?.Setup();
        UI.Select(roomFirst, showFocus: true);
        Log.Info("Back in the lobby room after the race");
    }

    public const string NoticeDismissedLogLine = "Disconnect notice dismissed";
    public const string ListClosedLogLine = "Lobby list closed";

    public const string ReturnFromRaceLogLine = "Back in the lobby list after the race ended";

    /// <summary>
    /// Back in the menu scene after a race whose session ended (the host's game went away, or the
    /// player left): the lobby list, browsing again, with the reason on top when there is one.
    /// </summary>
    public void ReturnFromRace(ReasonText notice)
    {
        Open();
        if (IsShown(ProfileSetupUI.ViewName))
        {
            return;
        }

        OpenList();
        if (notice.Title is not null && notice.Message is not null)
        {
            disconnect?.ShowMessage(notice.Title, notice.Message);
        }

        Log.Info(ReturnFromRaceLogLine);
    }

    /// <summary>The room's truck button: the chooser opens on the truck chosen now.</summary>
    public void OpenTruckChooser() => trucks?.Open();

    /// <summary>The chooser closed: the selection goes back to the truck button.</summary>
    public void TruckChooserClosed() => UI.Select(room?.customizeButton ?? roomFirst, showFocus: true);

    /// <summary>
    /// A session that ends under the room (the host left, the connection dropped) takes the
    /// player back to the choice panel with a notice, instead of leaving an empty room on screen.
    /// </summary>
    protected override void Update()
    {
        FollowListSelection();
        var inRoom = IsShown(LobbyUI.ViewName) && RoomPlayerRoster.Of(Engine).Local is { Object.IsValid: true };
        _joining &= !inRoom;
        if (inRoom)
        {
            OnlinePreferences.Of(Engine).Client.RoomPassword = string.Empty;
        }

        JoinAfterBrowse();
        if (_inRoom && !inRoom && IsShown(LobbyUI.ViewName))
        {
            Log.Info("The lobby room's session ended");
            Hide(LobbyUI.ViewName);
            Show(ChoiceViewName);
            if (!IsShown(DisconnectUI.ViewName))
            {
                disconnect?.ShowMessage(LobbyClosedTitle, LobbyClosedMessage);
            }

            if (launcher is { Runner: null })
            {
                list?.OnLookingForGameSessions();
                launcher.RefreshLobby();
            }
        }

        _inRoom = inRoom;
    }

    /// <summary>The password dialog's Join: the lobby is asked again, and the join follows with the password.</summary>
    public void SubmitPassword()
    {
        if (password is null || launcher is null)
        {
            return;
        }

        OnlinePreferences.Of(Engine).Client.RoomPassword = password.passwordInput?.Text ?? string.Empty;
        password.Hide();
        _joinAfterBrowse = password.Lobby;
        list?.OnLookingForGameSessions();
        launcher.RefreshLobby();
    }

    /// <summary>The password dialog's Cancel (or Escape): back to the list.</summary>
    public void CancelPassword()
    {
        OnlinePreferences.Of(Engine).Client.RoomPassword = string.Empty;
        _joinAfterBrowse = null;
        password?.Hide();
        ShowListAgain();
    }

    /// <summary>The leader's tools closed: the selection goes back to their button.</summary>
    public void LeaderToolsClosed() => UI.Select(room?.leaderToolsButton is { GameObject.ActiveSelf: true } tools ? tools : roomFirst, showFocus: true);

    /// <summary>Follows the launcher's session ends (it outlives this menu, which lets go when it goes).</summary>
    public void FollowLauncher()
    {
        if (launcher is not null && _sessionEnded is null)
        {
            _sessionEnded = SessionEnded;
            launcher.SessionEnded += _sessionEnded;
        }
    }

    protected override void OnDestroy()
    {
        if (launcher is not null)
        {
            launcher.SessionEnded -= _sessionEnded;
        }
    }

    /// <summary>A join refused for want of the password asks for it instead of only saying so.</summary>
    private void SessionEnded(Net.Sessions.ShutdownReason reason)
    {
        if (!EngineObject.IsAlive(this))
        {
            launcher!.SessionEnded -= _sessionEnded;
            return;
        }

        if (reason != Net.Sessions.ShutdownReason.PasswordRequired || !_joining || password is null)
        {
            return;
        }

        _joining = false;
        screen?.HideWarning();
        Hide(LobbyUI.ViewName);
        Show(ListViewName);
        var lobby = OnlinePreferences.Of(Engine).Client.LobbyName;
        password.Ask(lobby, again: OnlinePreferences.Of(Engine).Client.RoomPassword.Length > 0);
    }

    private void JoinAfterBrowse()
    {
        if (_joinAfterBrowse is not { } lobby || launcher is not { Status: ConnectionStatus.Connected, Runner: { IsRunning: false, IsShutdown: false } })
        {
            return;
        }

        _joinAfterBrowse = null;
        OnlinePreferences.Of(Engine).Client.LobbyName = lobby;
        Log.Info("Joining lobby: " + lobby);
        launcher.JoinSessions();
        Joined();
    }

    private void ShowListAgain()
    {
        Hide(LobbyUI.ViewName);
        Hide(ChoiceViewName);
        Show(ListViewName);
        if (launcher is { Runner: null })
        {
            list?.OnLookingForGameSessions();
            launcher.RefreshLobby();
        }

        SelectInList();
    }

    /// <summary>Remembers which session's row is selected (none when the selection is elsewhere).</summary>
    private void FollowListSelection()
    {
        if (IsShown(ListViewName) && UI.Selected is { } selected)
        {
            _selectedSession = selected.GetComponentInParent<SessionInfoListUIItem>()?.sessionInfo?.Name;
            _emptyFallback &= selected == listEmptyFirst;
        }
    }

    private void Leave()
    {
        launcher?.LeaveSession();
        Hide(ChoiceViewName);
    }

    private void EditNickname()
    {
        if (profile?.nicknameInput is { } input)
        {
            UI.Select(input, showFocus: true);
            input.BeginEdit();
        }
    }

    private void SelectOnChoice() => UI.Select(choiceFirst, showFocus: true);

    private void SelectInList(IReadOnlyList<SessionInfoListUIItem>? rows = null)
    {
        // A lobby still waiting for players comes before one in a race (which is joined to watch).
        var all = rows ?? list?.Rows ?? [];
        var first = all.Where(r => r.sessionInfo?.IsOpen != false).Concat(all.Where(r => r.sessionInfo?.IsOpen == false))
            .Select(r => r.joinButton).FirstOrDefault(b => b is not null && b.GameObject.ActiveSelf);
        _emptyFallback = first is null;
        SelectLaidOut(first ?? listEmptyFirst);
    }

    /// <summary>
    /// Selects a widget once the layout has placed it: selecting scrolls the list to show the
    /// widget, and a row made this frame has no place yet, so the list would scroll to nowhere.
    /// </summary>
    private void SelectLaidOut(Selectable? selectable)
    {
        UI.Refresh();
        UI.Select(selectable, showFocus: true);
    }

    private void ShowPlayingAs()
    {
        if (playingAs is not null)
        {
            var name = OnlinePreferences.Of(Engine).Client.Username;
            playingAs.Text = string.IsNullOrEmpty(name) ? "No nickname yet" : "Playing as " + name;
        }
    }

    private void Show(string view) => Views.Show(ViewManager.DefaultCategory, view, instant: true);

    private void Hide(string view) => Views.Hide(ViewManager.DefaultCategory, view, instant: true);
}
