/*
 * Keeps the room panel in step with two shared sources, the player roster and the session
 * settings. Awake hooks the handlers for picks, settings and permissions, Setup hooks those for
 * rows and readiness behind a flag in LobbyRoomState, and OnDestroy undoes both. Settings reach
 * the screen through UpdateDetails, while a dropdown pick goes the other way through Choose.
 * Roster changes run EnsureAllPlayersReady, which loads the track on the leader's machine. The
 * rows are kept in engine-wide state, so a later panel must replace those whose objects are gone.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Online.Levels;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Session;
using FlipHaul.Screens;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The lobby room (view "LobbyRoom"): the players with their readiness, the lobby's name, track,
/// game type and player limit, the leader's track and game type choices, the ready toggle and the
/// truck choice. On the leader's machine the race starts once at least two players are in the
/// room and all of them are ready.
/// </summary>
public sealed partial class LobbyUI : Component, IDisabledUI, ILobbyRoomView
{
    public const string ViewName = "LobbyRoom";

    /// <summary>Makes one player row under the given container.</summary>
    public Func<RectTransform, LobbyItemUI>? rowTemplate;
    public RectTransform? parent;
    public Button? readyUp;
    public Button? customizeButton;
    public Label? trackNameText;
    public Label? modeNameText;
    public Label? lobbyNameText;
    public Dropdown? trackNameDropdown;
    public Dropdown? gameTypeDropdown;
    public Image? trackIconImage;
    public Label? playerCounts;
    public string maxPlayer = string.Empty;
    public GameLauncher? gameLauncher;

    /// <summary>Says what the room waits for: players, readiness or the start.</summary>
    public Label? statusText;

    /// <summary>Says whether this machine reaches the host directly or through the lobby server's relay.</summary>
    public Label? connectionText;

    /// <summary>The session's join code, where this machine knows it (the host, and whoever joined by it).</summary>
    public Label? joinCodeText;

    /// <summary>
    /// Kept in fields because OnDestroy must unhook the very delegates Awake hooked; a lambda
    /// written anew there would not match and the handler would stay attached.
    /// </summary>
    private Action<int>? _trackChanged;
    private Action<int>? _gameTypeChanged;
    private Action<GameManager>? _detailsUpdated;
    private Action<RoomPlayer>? _permissions;

    public static Dictionary<RoomPlayer, LobbyItemUI> ListItemsOf(GameEngine engine) => LobbyRoomState.Of(engine).ListItems;

    public Dictionary<RoomPlayer, LobbyItemUI> ListItems => State.ListItems;

    public bool IsSubscribed => State.IsSubscribed;

    private LobbyRoomState State => LobbyRoomState.Of(Engine);

    private RoomPlayerRoster Roster => RoomPlayerRoster.Of(Engine);

    /// <summary>
    /// Null while there are no session settings, so callers test it, and its network object, before
    /// use.
    /// </summary>
    private static GameManager? Manager(GameEngine engine) => SessionSettingsState.Of(engine).Instance;

    /// <summary>True when the room holds at least two players and every one of them is ready.</summary>
    public static bool IsAllReady(GameEngine engine)
    {
        var players = RoomPlayerRoster.Of(engine).Players;
        // The count comes first because All is true for an empty list. A player whose network
        // object is not valid counts as not ready, so it holds the start back.
        return players.Count >= 2 && players.All(p => p.Object is { IsValid: true } && p.IsReady);
    }

    public void Setup()
    {
        // The flag outlives the panel and keeps a repeated Setup from attaching the handlers
        // twice, which would run them twice for one event.
        var state = State;
        if (!state.IsSubscribed)
        {
            Roster.PlayerJoined += AddPlayer;
            Roster.PlayerLeft += RemovePlayer;
            Roster.PlayerChanged += EnsureAllPlayersReady;
            if (readyUp is not null)
            {
                readyUp.OnClick += ReadyUpListener;
            }

            state.IsSubscribed = true;
        }

        // Runs even when the handlers were already attached, since PlayerJoined does not cover
        // players who were in the room before.
        AddMissingRows();
    }

    /// <summary>
    /// Does nothing: the handlers are detached in OnDestroy.
    /// </summary>
    public void OnDestruction()
    {
    }

    public void UpdateDetails(GameManager? manager)
    {
        if (manager is null || manager.Object is not { IsValid: true })
        {
            return;
        }

        SetText(lobbyNameText, manager.LobbyName ?? string.Empty);
        SetText(trackNameText, "Track: " + manager.TrackName);
        SetText(modeNameText, manager.GameType?.Caption ?? manager.ModeName);
        maxPlayer = manager.MaxUsers.ToString(CultureInfo.InvariantCulture);
        var resources = ResourceManager.GetInstance(Engine);
        // The texts come from the manager passed in, but the selections come from the engine's
        // current settings. Choose compares a pick with those same settings, so a change event
        // raised by the refill is dropped instead of being sent as a new pick.
        var current = Manager(Engine);
        var tracks = resources?.tracks ?? [];
        Refill(trackNameDropdown, tracks.Select(t => t.trackName), current?.TrackId ?? 0);
        var trackId = current?.TrackId ?? 0;
        if (trackIconImage is not null)
        {
            trackIconImage.Texture = trackId >= 0 && trackId < tracks.Length ? tracks[trackId].trackIcon : null;
        }

        Refill(gameTypeDropdown, (resources?.gameTypes ?? []).Select(g => g.Caption), current?.GameTypeId ?? 0);
        PlayerCountView(maxPlayer);
    }

    public void PlayerCountView(string? max) => SetText(playerCounts, max ?? string.Empty);

    public void AddPlayer(RoomPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var items = ListItems;
        // A player added again gets a fresh row; without destroying the old one, two rows for the
        // same player would stand in the list.
        if (items.Remove(player, out var old) && EngineObject.IsAlive(old))
        {
            Engine.DestroyImmediate(old.GameObject);
        }

        if (parent is not null && rowTemplate is not null)
        {
            var row = rowTemplate(parent);
            row.SetPlayer(player);
            // Fills the row now instead of leaving it blank until its first Update.
            row.Refresh();
            items[player] = row;
        }

        UpdateDetails(Manager(Engine));
    }

    public void RemovePlayer(RoomPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (ListItems.Remove(player, out var row) && EngineObject.IsAlive(row))
        {
            Engine.DestroyImmediate(row.GameObject);
        }

        // Only players whose join was logged are in _named, so a player who leaves before a name
        // arrived is not logged as leaving.
        if (_named.Remove(player, out var name))
        {
            Log.Info("Player left: " + name);
        }
    }

    public void ReadyUpListener()
    {
        if (Roster.Local is { Object.IsValid: true } local)
        {
            // Only asks for the opposite state; IsReady is not set here, and the caption follows
            // it in Update.
            local.RPC_ChangeReadyState(!local.IsReady);
        }
    }

    public void EnsureAllPlayersReady(RoomPlayer lobbyPlayer)
    {
        // Stands before the leader check so that the other machines log the all-ready state too.
        AnnounceAllReady();
        if (Roster.Local is not { IsLeader: true } || !IsAllReady(Engine))
        {
            return;
        }

        var manager = Manager(Engine);
        var tracks = ResourceManager.GetInstance(Engine)?.tracks ?? [];
        var trackId = manager?.TrackId ?? 0;
        // Without settings the id falls back to 0, the first track. An empty catalogue is refused
        // here as well, since 0 >= 0.
        if (trackId < 0 || trackId >= tracks.Length)
        {
            Log.Warning($"The lobby's track {trackId} is not in the catalogue of {tracks.Length} tracks; the race does not start");
            return;
        }

        // The position in the catalogue and the scene's build index are separate numbers; the
        // runner and LevelManager work with the second.
        var buildIndex = tracks[trackId].buildIndex;
        if (gameLauncher?.Runner is { } runner && runner.SceneIndex == buildIndex)
        {
            // Already switching to the track: later changes (flags cleared on the way) start nothing again.
            return;
        }

        Log.Info("Race starting: " + tracks[trackId].trackName);
        gameLauncher?.SetSessionVisible();
        LevelManager.LoadTrack(Engine, buildIndex);
    }

    protected override void Awake()
    {
        _trackChanged = i => Choose(RoomCommand.SetTrack, i);
        _gameTypeChanged = i => Choose(RoomCommand.SetGameType, i);
        _detailsUpdated = UpdateDetails;
        _permissions = _ => ApplyPermissions();
        if (trackNameDropdown is not null)
        {
            trackNameDropdown.OnValueChanged += _trackChanged;
        }

        if (gameTypeDropdown is not null)
        {
            gameTypeDropdown.OnValueChanged += _gameTypeChanged;
        }

        // Hooked per panel and outside the IsSubscribed flag, so OnDestroy removes these without
        // asking the flag.
        SessionSettingsState.Of(Engine).OnLobbyDetailsUpdated += _detailsUpdated;
        Roster.PlayerChanged += _permissions;
    }

    protected override void OnDestroy()
    {
        var state = State;
        if (state.IsSubscribed)
        {
            Roster.PlayerJoined -= AddPlayer;
            Roster.PlayerLeft -= RemovePlayer;
            Roster.PlayerChanged -= EnsureAllPlayersReady;
            if (readyUp is not null)
            {
                readyUp.OnClick -= ReadyUpListener;
            }

            // Must be cleared, or the next panel's Setup would find the flag set and attach
            // nothing.
            state.IsSubscribed = false;
        }

        if (trackNameDropdown is not null)
        {
            trackNameDropdown.OnValueChanged -= _trackChanged;
        }

        if (gameTypeDropdown is not null)
        {
            gameTypeDropdown.OnValueChanged -= _gameTypeChanged;
        }

        SessionSettingsState.Of(Engine).OnLobbyDetailsUpdated -= _detailsUpdated;
        Roster.PlayerChanged -= _permissions;
    }

    private static void Refill(Dropdown? dropdown, IEnumerable<string> options, int selected)
    {
        if (dropdown is null)
        {
            return;
        }

        var list = options.ToList();
        // The list is rebuilt only when the names or their order differ; the selection below is
        // set regardless, as it can change alone.
        if (!dropdown.Options.SequenceEqual(list))
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(list);
        }

        dropdown.Value = selected;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void SetManager(Action<GameManager> change)
    {
        // Does nothing on a machine without state authority; there Choose sends a command to the
        // host instead.
        if (Manager(Engine) is { Object.IsValid: true } manager && manager.HasStateAuthority)
        {
            change(manager);
        }
    }

    private void ApplyPermissions()
    {
        // Without a valid local player the controls keep their last state.
        if (Roster.Local is not { Object.IsValid: true } local)
        {
            return;
        }

        var leads = LocalLeads;
        if (trackNameDropdown is not null)
        {
            trackNameDropdown.Interactable = leads;
        }

        if (gameTypeDropdown is not null)
        {
            gameTypeDropdown.Interactable = leads;
        }

        ApplyLeadership();

        if (customizeButton is not null)
        {
            // The truck choice is locked while the player is ready and opens again when ready is
            // cancelled.
            customizeButton.Interactable = !local.IsReady;
        }
    }

    /// <summary>Rows for players already in the room when this panel is set up (back from a race, or a panel made later).</summary>
    private void AddMissingRows()
    {
        foreach (var player in Roster.Players.ToArray())
        {
            // An entry can outlast its row, because the dictionary survives the panel; a dead row
            // counts as missing and AddPlayer replaces it.
            if (!ListItems.TryGetValue(player, out var row) || !EngineObject.IsAlive(row))
            {
                AddPlayer(player);
            }
        }
    }
}
