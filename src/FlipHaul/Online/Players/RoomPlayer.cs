using Engine.Core;
using FlipHaul.Content;
using FlipHaul.Online.Preferences;
using Net.Objects;
using Net.Sessions;
using Net.Transport;

namespace FlipHaul.Online.Players;

/// <summary>
/// One player of a session, kept by the host and replicated to every machine: ready flag, name,
/// finish flag, car, game state and chosen car. The owner changes its own record only through
/// remote calls that the host checks and applies.
/// </summary>
public sealed class RoomPlayer : NetworkedComponent
{
    public const int RpcSetPlayerStats = 1;
    public const int RpcSetKartId = 2;
    public const int RpcChangeReadyState = 3;
    public const int RpcInGameMessage = 4;
    public const int RpcRoomCommand = 5;
    public const int RpcSetRejoinKey = 6;

    /// <summary>Characters of a rejoin key: 32 hexadecimal digits of 16 random bytes.</summary>
    public const int RejoinKeyLength = 32;

    /// <summary>Bytes of data a room command may carry (a password hash).</summary>
    public const int MaxCommandBytes = 32;

    /// <summary>Bytes of UTF-8 a chat message may take; longer ones are cut.</summary>
    public const int MaxMessageBytes = 1024;

    /// <summary>Chat messages a player may send: a few a second after a small burst. The sender's game holds to it and says so.</summary>
    public const double ChatPerSecond = 3;

    public const double ChatBurst = 5;

    public const string ChatTooFastText = "Slow down: at most 3 chat messages a second.";

    /// <summary>The host's hold on every sender, a little looser than the sender's own, so messages bunched on the way are not lost.</summary>
    public static readonly RpcRate HostChatRate = new(ChatPerSecond, ChatBurst + 3);

    private RateLimiter? _chatLimit;
    private global::Engine.Logging.LogLimiter? _peerLog;
    private static readonly WordLayout Words = new();
    private const int PingEveryTicks = 50;
    private const int NameBytes = NetworkedName.Capacity * 4;

    private IInGameMessageReceiver? networkInGameMessages;
    private bool _listed;
    private bool _wasAway;

    public enum EGameState
    {
        Lobby = 0,
        GameCutscene = 1,
        GameReady = 2,
    }

    public override StateLayout Layout => Words.Layout;

    public bool IsReady
    {
        get => Read(Words.IsReady);
        set => Write(Words.IsReady, value);
    }

    public string Username
    {
        get => NetworkedName.Read(Read(Words.Username));
        set => NetworkedName.Write(value, Read(Words.Username));
    }

    public bool HasFinished
    {
        get => Read(Words.HasFinished);
        set => Write(Words.HasFinished, value);
    }

    /// <summary>The networked controller of this player's car, or null while in the lobby.</summary>
    public NetworkedComponent? Kart
    {
        get => Read(Words.Kart);
        set => Write(Words.Kart, value);
    }

    public EGameState GameState
    {
        get => (EGameState)Read(Words.GameState);
        set => Write(Words.GameState, (int)value);
    }

    /// <summary>Index into the car definitions of the resource catalogue.</summary>
    public int KartId
    {
        get => Read(Words.KartId);
        set => Write(Words.KartId, value);
    }

    /// <summary>
    /// The round trip between the host and this player's machine in whole milliseconds, measured
    /// by the host about once a second; -1 while unknown.
    /// </summary>
    public int Ping
    {
        get => Read(Words.Ping);
        set => Write(Words.Ping, value);
    }

    /// <summary>True while the player's game is gone from a running race and its truck is kept for it.</summary>
    public bool IsAway
    {
        get => Read(Words.IsAway);
        set => Write(Words.IsAway, value);
    }

    /// <summary>Host only, never sent on: the secret this player's game gave to take its record back after a drop.</summary>
    public string RejoinKey { get; private set; } = string.Empty;

    public const string LeftNotice = "{0} left";
    public const string BackNotice = "{0} is back";

    /// <summary>True on the machine holding state authority over the record: the host.</summary>
    public bool IsLeader => Object is { IsValid: true, HasStateAuthority: true };

    /// <summary>Removes the record (and its car) of <paramref name="player"/>; nothing when it has none.</summary>
    public static void RemovePlayer(SessionHandle handle, PlayerId player)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var roster = RoomPlayerRoster.Of(handle.Engine);
        var record = roster.Players.FirstOrDefault(p => p.Object is { } obj && obj.InputAuthority == player);
        if (record is null)
        {
            return;
        }

        if (record.Object is { IsValid: true } && record.Kart is { Object: { } car })
        {
            handle.Despawn(car);
        }

        roster.Remove(record);
        handle.Despawn(record.Object);
    }

    public override void Spawned()
    {
        RegisterRpc(RpcSetPlayerStats, "RPC_SetPlayerStats", RpcSources.InputAuthority, RpcTargets.StateAuthority, ReceiveStats);
        RegisterRpc(RpcSetKartId, "RPC_SetKartId", RpcSources.InputAuthority, RpcTargets.StateAuthority, r =>
        {
            var id = r.ReadInt();
            return () => SetKartIdChecked(id);
        });
        RegisterRpc(RpcChangeReadyState, "RPC_ChangeReadyState", RpcSources.InputAuthority, RpcTargets.StateAuthority, ReceiveReadyState);
        RegisterRpc(RpcInGameMessage, "RPC_InGameMessage", RpcSources.InputAuthority, RpcTargets.All, r =>
        {
            var message = r.ReadText(MaxMessageBytes);
            return () => DeliverMessage(message, own: HasInputAuthority);
        }, HostChatRate);
        RegisterRpc(RpcSetRejoinKey, "RPC_SetRejoinKey", RpcSources.InputAuthority, RpcTargets.StateAuthority, ReceiveRejoinKey);
        RegisterRpc(RpcRoomCommand, "RPC_RoomCommand", RpcSources.InputAuthority, RpcTargets.StateAuthority, ReceiveRoomCommand);
        Watch(() => Roster.RaiseChanged(this), Words.IsReady, Words.Username);
        _wasAway = IsAway;
        Watch(AwayChanged, Words.IsAway);

        if (HasStateAuthority && Runner is { } runner && Object is { } obj)
        {
            Ping = runner.RoundTripMsOf(obj.InputAuthority);
        }

        var roster = Roster;
        if (HasInputAuthority)
        {
            roster.Local = this;
            roster.RaiseChanged(this);
            var client = OnlinePreferences.Of(Engine).Client;
            RPC_SetPlayerStats(client.Username, client.KartId);
            GiveRejoinKey();
        }

        roster.Add(this);
        _listed = true;
        roster.RaiseJoined(this);
        Engine.DontDestroyOnLoad(GameObject);
    }

    public override void Despawned() => Leave();

    /// <summary>
    /// The host gave the record to another player's game: a game that came back to its race
    /// makes it its own record; a game that lost it lets go.
    /// </summary>
    public override void InputAuthorityChanged()
    {
        var roster = Roster;
        if (HasInputAuthority)
        {
            roster.Local = this;
            Log.Info($"This machine is {Username} again");
            roster.RaiseChanged(this);
        }
        else if (ReferenceEquals(roster.Local, this))
        {
            roster.Local = null;
        }
    }

    /// <summary>Host: refreshes the measured round trip of the record's player.</summary>
    public override void NetworkTick()
    {
        if (HasStateAuthority && Runner is { } runner && Object is { } obj && runner.Tick % PingEveryTicks == 0)
        {
            Ping = runner.RoundTripMsOf(obj.InputAuthority);
        }
    }

    public bool RPC_SetPlayerStats(string username, int kartId) =>
        SendRpc(RpcSetPlayerStats, w => w.Text(NetworkedName.Fit(username), NameBytes).Int(kartId));

    public bool RPC_SetKartId(int id) => SendRpc(RpcSetKartId, w => w.Int(id));

    public bool RPC_SetRejoinKey(string key) => SendRpc(RpcSetRejoinKey, w => w.Text(key, RejoinKeyLength));

    public bool RPC_ChangeReadyState(bool state) => SendRpc(RpcChangeReadyState, w => w.Bool(state));

    /// <summary>Asks the host to carry out a leader's command; the host checks that this record's player leads.</summary>
    public bool RPC_RoomCommand(RoomCommand command, int value, byte[]? data = null) =>
        SendRpc(RpcRoomCommand, w => w.Int((int)command).Int(value).Bytes(data ?? []));

    /// <summary>
    /// Sends the typed text of a chat message (at most <see cref="MaxMessageBytes"/> bytes of UTF-8);
    /// every machine frames it with this record's networked name. Without a running session it is
    /// still shown here.
    /// </summary>
    public bool RPC_InGameMessage(string message)
    {
        if (Runner is not { IsRunning: true })
        {
            DeliverMessage(PacketWriter.FitUtf8(message ?? string.Empty, MaxMessageBytes), own: true);
            return false;
        }

        _chatLimit ??= new RateLimiter(ChatPerSecond, ChatBurst, System.Diagnostics.Stopwatch.GetTimestamp());
        if (!_chatLimit.TryTake(System.Diagnostics.Stopwatch.GetTimestamp()))
        {
            ChatReceiver()?.OnNotice(ChatTooFastText);
            return false;
        }

        return SendRpc(RpcInGameMessage, w => w.Text(message, MaxMessageBytes));
    }

    protected override void OnDisable() => Leave();

    private RoomPlayerRoster Roster => RoomPlayerRoster.Of(Engine);

    private void Leave()
    {
        if (!_listed)
        {
            return;
        }

        _listed = false;
        Roster.RaiseLeft(this);
        Roster.Remove(this);
    }

    /// <summary>Lines a peer's calls cause, limited per kind (the session's limiter; one of this record's own before it is spawned).</summary>
    private global::Engine.Logging.LogLimiter PeerLog => Runner?.PeerLog ?? (_peerLog ??= new global::Engine.Logging.LogLimiter(Log));

    private Action ReceiveStats(PacketReader reader)
    {
        var username = reader.ReadText(NameBytes);
        var kartId = reader.ReadInt();
        return () =>
        {
            Username = ModeratedName(username);
            SetKartIdChecked(kartId);
        };
    }

    /// <summary>A fresh secret for this session, kept in the settings and given to the host alone.</summary>
    private void GiveRejoinKey()
    {
        if (Runner is not { IsRunning: true } runner)
        {
            return;
        }

        var key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(RejoinKeyLength / 2));
        OnlinePreferences.Of(Engine).Client.Rejoin = (runner.SessionName, key);
        RPC_SetRejoinKey(key);
    }

    private Action ReceiveRejoinKey(PacketReader reader)
    {
        var key = reader.ReadText(RejoinKeyLength);
        return () =>
        {
            if (key.Length == RejoinKeyLength && key.All(Uri.IsHexDigit))
            {
                RejoinKey = key;
            }
            else
            {
                PeerLog.Warning("rejoin key", $"RoomPlayer '{Object!.Name}' sent a rejoin key that is no key; ignored");
            }
        };
    }

    /// <summary>Every machine tells its player when someone's game went from the race or came back to it.</summary>
    private void AwayChanged()
    {
        var away = IsAway;
        if (away == _wasAway)
        {
            return;
        }

        _wasAway = away;
        var notice = string.Format(System.Globalization.CultureInfo.InvariantCulture, away ? LeftNotice : BackNotice, Username);
        Log.Info(notice);
        networkInGameMessages = LiveChat();
        networkInGameMessages?.OnNotice(notice);
        Roster.RaiseChanged(this);
    }

    private IInGameMessageReceiver? LiveChat()
    {
        if (networkInGameMessages is Component chat && !EngineObject.IsAlive(chat))
        {
            networkInGameMessages = null;
        }

        return networkInGameMessages ?? Engine.FindFirst<IInGameMessageReceiver>(includeInactive: true);
    }

    /// <summary>
    /// The host holds every peer's name to the same block list as the nickname input (a changed
    /// game could send anything); a name with nothing left becomes "Driver".
    /// </summary>
    private string ModeratedName(string username)
    {
        var cleaned = Moderation.ShippedBlockList.Of(Engine).List.CleanName(username);
        if (cleaned != username)
        {
            PeerLog.Info("name cleaned", $"RoomPlayer '{Object!.Name}': a name with blocked words or markup signs was cleaned");
        }

        return cleaned.Length > 0 ? cleaned : "Driver";
    }

    private Action ReceiveRoomCommand(PacketReader reader)
    {
        var command = (RoomCommand)reader.ReadInt();
        var value = reader.ReadInt();
        var data = reader.ReadBytes(MaxCommandBytes);
        return () =>
        {
            if (!Enum.IsDefined(command))
            {
                PeerLog.Warning("unknown room command", $"RoomPlayer '{Object!.Name}' sent an unknown room command {(int)command}; ignored");
                return;
            }

            Roster.RaiseCommand(new RoomCommandRequest(this, command, value, data));
        };
    }

    private Action ReceiveReadyState(PacketReader reader)
    {
        var state = reader.ReadBool();
        return () =>
        {
            PeerLog.Info("ready state", $"Setting {Object!.Name} ready state to {state}");
            IsReady = state;
        };
    }

    /// <summary>A car index outside the catalogue (an old setting, or a peer's bad value) becomes the first car.</summary>
    private void SetKartIdChecked(int id)
    {
        var cars = ResourceManager.GetInstance(Engine)?.carDefinitions.Length ?? 0;
        if (id < 0 || id >= cars)
        {
            PeerLog.Warning("car out of range", $"RoomPlayer '{Object!.Name}' asked for car {id}, outside the {cars} cars; car 0 is used");
            id = 0;
        }

        KartId = id;
    }

    /// <summary>
    /// The message is this record's: the host accepts the call only from the record's own player, so
    /// it is the local player's own exactly when this machine has input authority over the record.
    /// Names do not decide it, since two players may choose the same name.
    /// </summary>
    private IInGameMessageReceiver? ChatReceiver()
    {
        if (networkInGameMessages is Component chat && !EngineObject.IsAlive(chat))
        {
            networkInGameMessages = null;
        }

        return networkInGameMessages ??= Engine.FindFirst<IInGameMessageReceiver>(includeInactive: true);
    }

    private void DeliverMessage(string message, bool own)
    {
        if (ChatReceiver() is not { } chat)
        {
            PeerLog.Info("chat without a view", $"Chat message from '{SenderName()}' with no chat to show it");
            return;
        }

        if (own)
        {
            chat.OnGameMessageSent(this, message);
        }
        else
        {
            chat.OnGameMessageReceived(this, message);
        }
    }

    private string SenderName() => Object is { IsValid: true } ? Username : string.Empty;

    /// <summary>The record's words; every machine runs the same build, so every machine agrees on them.</summary>
    private sealed class WordLayout
    {
        public readonly StateBool IsReady;
        public readonly StateWords Username;
        public readonly StateBool HasFinished;
        public readonly StateReference<NetworkedComponent> Kart;
        public readonly StateInt GameState;
        public readonly StateInt KartId;
        public readonly StateInt Ping;
        public readonly StateBool IsAway;
        public readonly StateLayout Layout;

        public WordLayout()
        {
            var words = new StateLayoutBuilder(nameof(RoomPlayer));
            IsReady = words.Bool(nameof(IsReady));
            Username = NetworkedName.Declare(words, nameof(Username));
            HasFinished = words.Bool(nameof(HasFinished));
            Kart = words.Reference<NetworkedComponent>(nameof(Kart));
            GameState = words.Int(nameof(GameState));
            KartId = words.Int(nameof(KartId));
            Ping = words.Int(nameof(Ping));
            IsAway = words.Bool(nameof(IsAway));
            Layout = words.Build();
        }
    }
}
