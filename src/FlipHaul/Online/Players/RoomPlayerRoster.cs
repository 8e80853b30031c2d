using Engine.Core;

namespace FlipHaul.Online.Players;

/// <summary>
/// The room players of one running engine, in spawn order, this machine's own player and the
/// events the lobby views follow.
/// </summary>
public sealed class RoomPlayerRoster : EngineRoster<RoomPlayer>
{
    public event Action<RoomPlayer>? PlayerJoined;

    public event Action<RoomPlayer>? PlayerLeft;

    public event Action<RoomPlayer>? PlayerChanged;

    /// <summary>Host: a leader's command arrived from a record's owner (checked by the handler, not here).</summary>
    public event Action<RoomCommandRequest>? CommandReceived;

    public IReadOnlyList<RoomPlayer> Players => Members;

    /// <summary>The record this machine has input authority over, or null.</summary>
    public RoomPlayer? Local { get; internal set; }

    public static RoomPlayerRoster Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<RoomPlayerRoster>();
    }

    /// <summary>Empties the list at shutdown; the records go with the session.</summary>
    public void Clear()
    {
        LeaveAll();
        Local = null;
    }

    internal void Add(RoomPlayer player) => Join(player);

    internal void Remove(RoomPlayer player)
    {
        Leave(player);
        if (ReferenceEquals(Local, player))
        {
            Local = null;
        }
    }

    internal void RaiseJoined(RoomPlayer player) => Raise(PlayerJoined, player, "RoomPlayer.PlayerJoined");

    internal void RaiseLeft(RoomPlayer player) => Raise(PlayerLeft, player, "RoomPlayer.PlayerLeft");

    internal void RaiseChanged(RoomPlayer player) => Raise(PlayerChanged, player, "RoomPlayer.PlayerChanged");

    internal void RaiseCommand(RoomCommandRequest request) => Raise(CommandReceived, request, "RoomPlayer.CommandReceived");
}
