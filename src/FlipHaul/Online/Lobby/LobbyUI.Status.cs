using System.Globalization;
using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Players;
using FlipHaul.Online.Session;
using Net.Sessions;

namespace FlipHaul.Online.Lobby;

/// <summary>What the room says about itself each frame: who is in, what it waits for, and one log line per reached state.</summary>
public sealed partial class LobbyUI
{
    public const string ReadyText = "Ready up";
    public const string NotReadyText = "Cancel ready";

    private readonly Dictionary<RoomPlayer, string> _named = new(ReferenceEqualityComparer.Instance);
    private RoomPlayer? _announcedLocal;
    private bool _announcedAllReady;

    /// <summary>Plain words for the room's state, as the status line shows them.</summary>
    public static string WaitingText(int players, int ready, int maxPlayers, bool localIsLeader)
    {
        if (players < 2)
        {
            return string.Format(CultureInfo.InvariantCulture, "Waiting for players to join ({0}/{1})", players, maxPlayers);
        }

        if (ready < players)
        {
            return string.Format(CultureInfo.InvariantCulture, "Waiting for everyone to be ready ({0}/{1} ready)", ready, players);
        }

        return localIsLeader ? "Everyone is ready: starting the race" : "Everyone is ready: the leader starts the race";
    }

    protected override void Update()
    {
        PruneRows();
        var players = Roster.Players;
        var local = Roster.Local;
        if (local is not { Object.IsValid: true })
        {
            _announcedLocal = null;
            _announcedAllReady = false;
            return;
        }

        AnnounceRoom(local);
        AnnouncePlayers(players);
        ApplyPermissions();
        var ready = players.Count(p => p.Object is { IsValid: true } && p.IsReady);
        var max = Manager(Engine) is { Object.IsValid: true } manager ? manager.MaxUsers : players.Count;
        SetText(statusText, WaitingText(players.Count, ready, max, local.IsLeader));
        ShowConnection();
        if (readyUp?.GameObject.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
        {
            caption.Text = local.IsReady ? NotReadyText : ReadyText;
        }

        AnnounceAllReady();
    }

    /// <summary>A join code as the room shows it: two groups of three, easy to read aloud.</summary>
    public static string CodeWords(string code) => code.Length == 6 ? $"Join code: {code[..3]}-{code[3..]}" : string.Empty;

    private void ShowConnection()
    {
        if (gameLauncher?.Runner is not { IsRunning: true } runner)
        {
            return;
        }

        var code = ShownCode(runner);
        if (joinCodeText is not null && joinCodeText.Text != CodeWords(code))
        {
            joinCodeText.Text = CodeWords(code);
            Log.Info("Join code shown: " + code);
        }

        if (connectionText is null)
        {
            return;
        }

        connectionText.Text = ConnectionWords.Room(runner.IsServer, runner.HostPath, ConnectionWords.RelayedPlayers(runner));
    }

    /// <summary>The code the host's settings carry to every player; a code this machine knows itself until they arrive.</summary>
    private string ShownCode(SessionHandle runner) =>
        Manager(Engine) is { Object.IsValid: true, JoinCode: { Length: > 0 } shared } ? shared : runner.JoinCode;

    /// <summary>Logs "All players ready" once each time the room becomes all ready.</summary>
    private void AnnounceAllReady()
    {
        var allReady = IsAllReady(Engine);
        if (allReady && !_announcedAllReady)
        {
            Log.Info("All players ready");
        }

        _announcedAllReady = allReady;
    }

    private void AnnounceRoom(RoomPlayer local)
    {
        if (ReferenceEquals(_announcedLocal, local) || Manager(Engine) is not { Object.IsValid: true } manager || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        _announcedLocal = local;
        Log.Info("Lobby room ready: " + manager.LobbyName);
    }

    /// <summary>A player is announced once its name has arrived (it comes by a remote call after the record spawned).</summary>
    private void AnnouncePlayers(IReadOnlyList<RoomPlayer> players)
    {
        foreach (var player in players)
        {
            if (player.Object is { IsValid: true } && player.Username.Length > 0 && !_named.ContainsKey(player))
            {
                _named[player] = player.Username;
                Log.Info("Player joined: " + player.Username);
            }
        }
    }

    /// <summary>Rows of players whose records are gone (the session ended) go with them.</summary>
    private void PruneRows()
    {
        foreach (var (player, row) in ListItems.ToArray())
        {
            if (player.IsDestroyed || !Roster.Players.Contains(player))
            {
                ListItems.Remove(player);
                if (EngineObject.IsAlive(row))
                {
                    Engine.DestroyImmediate(row.GameObject);
                }
            }
        }

        foreach (var player in _named.Keys.ToArray())
        {
            if (player.IsDestroyed || !Roster.Players.Contains(player))
            {
                _named.Remove(player);
            }
        }
    }
}
