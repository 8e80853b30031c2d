using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Players;
using FlipHaul.Online.Session;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The leader's tools (view "LeaderTools"): each other player with "Make leader" and "Remove", and
/// the room's password. Every choice goes to the host as a command of the local player's record,
/// which the host carries out only while that player leads.
/// </summary>
public sealed class LeaderToolsUI : Component
{
    public const string ViewName = "LeaderTools";
    public const string OpenText = "This lobby asks for no password";
    public const string LockedText = "Joining asks for the password";

    /// <summary>Makes one player's row under the container, its buttons wired to these tools.</summary>
    public Func<RectTransform, RoomPlayer, LeaderToolsUI, GameObject>? rowTemplate;
    public RectTransform? rows;
    public TextInput? passwordInput;
    public Label? passwordState;
    public Selectable? closeButton;

    /// <summary>Shown over the empty list while no one else is in the room.</summary>
    public Label? emptyText;

    /// <summary>Raised when the tools close (the room takes the selection back).</summary>
    public event Action? Closed;

    private readonly List<GameObject> _rows = [];
    private Action<RoomPlayer>? _rosterChanged;

    public bool IsOpen => ViewManager.Of(Engine).IsVisible(ViewManager.DefaultCategory, ViewName);

    private RoomPlayerRoster Roster => RoomPlayerRoster.Of(Engine);

    public void Open()
    {
        if (!RoomLead.Leads(Engine, Roster.Local))
        {
            return;
        }

        ViewManager.Of(Engine).Show(ViewManager.DefaultCategory, ViewName, instant: true);
        RebuildRows();
        if (passwordInput is not null)
        {
            passwordInput.Text = string.Empty;
        }

        UISystem.Of(Engine).Refresh();
        UISystem.Of(Engine).Select((Selectable?)FirstRowButton() ?? passwordInput, showFocus: true);
        Log.Info("Leader tools ready");
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        ViewManager.Of(Engine).Hide(ViewManager.DefaultCategory, ViewName, instant: true);
        Closed?.Invoke();
    }

    public void Kick(RoomPlayer player) => Send(player, RoomCommand.Kick, "Asked to remove ");

    public void PassLead(RoomPlayer player)
    {
        Send(player, RoomCommand.PassLead, "Asked to pass the lead to ");
        Close();
    }

    /// <summary>Sets the typed password (kept and sent only as its hash); an empty field opens the room.</summary>
    public void SetPassword()
    {
        var text = passwordInput?.Text ?? string.Empty;
        if (Roster.Local is not { Object.IsValid: true } local || Engine.FindFirst<GameLauncher>(includeInactive: true)?.Runner is not { } runner)
        {
            return;
        }

        local.RPC_RoomCommand(RoomCommand.SetPassword, 0, JoinToken.PasswordHash(runner.SessionName, text));
        if (passwordInput is not null)
        {
            passwordInput.Text = string.Empty;
        }

        Log.Info(text.Length > 0 ? "Asked to set the lobby's password" : "Asked to clear the lobby's password");
    }

    public void ClearPassword()
    {
        if (passwordInput is not null)
        {
            passwordInput.Text = string.Empty;
        }

        SetPassword();
    }

    protected override void Awake()
    {
        _rosterChanged = _ =>
        {
            if (IsOpen)
            {
                RebuildRows();
            }
        };
        Roster.PlayerJoined += _rosterChanged;
        Roster.PlayerLeft += _rosterChanged;
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            return;
        }

        if (!RoomLead.Leads(Engine, Roster.Local))
        {
            // The lead went elsewhere, or the session ended: these tools are no longer this player's.
            Close();
            return;
        }

        if (passwordState is not null)
        {
            passwordState.Text = Match.SessionSettingsState.Of(Engine).Instance is { Object.IsValid: true, HasPassword: true } ? LockedText : OpenText;
        }

        if (_rows.Any(r => !EngineObject.IsAlive(r)) || UISystem.Of(Engine).Selected is { IsDestroyed: true })
        {
            RebuildRows();
            UISystem.Of(Engine).Select((Selectable?)FirstRowButton() ?? passwordInput, showFocus: true);
        }
    }

    protected override void OnDestroy()
    {
        Roster.PlayerJoined -= _rosterChanged;
        Roster.PlayerLeft -= _rosterChanged;
    }

    private void Send(RoomPlayer player, RoomCommand command, string what)
    {
        if (Roster.Local is not { Object.IsValid: true } local || player.Object is not { IsValid: true } target)
        {
            return;
        }

        local.RPC_RoomCommand(command, target.InputAuthority.Value);
        Log.Info(what + player.Username);
    }

    private void RebuildRows()
    {
        foreach (var row in _rows.Where(EngineObject.IsAlive))
        {
            Engine.DestroyImmediate(row);
        }

        _rows.Clear();
        if (rows is null || rowTemplate is null)
        {
            return;
        }

        foreach (var player in Roster.Players.Where(p => p.Object is { IsValid: true } && !ReferenceEquals(p, Roster.Local)))
        {
            _rows.Add(rowTemplate(rows, player, this));
        }

        emptyText?.GameObject.SetActive(_rows.Count == 0);
    }

    private Button? FirstRowButton() =>
        _rows.Where(EngineObject.IsAlive).Select(r => r.GetComponentInChildren<Button>()).FirstOrDefault(b => b is not null);
}
