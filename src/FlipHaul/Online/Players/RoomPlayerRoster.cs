using Engine.Core;

namespace FlipHaul.Online.Players;

/// <summary>
/// The room players of one running engine, in spawn order, this machine's own player and the
/// events the lobby views follow. They belong to the engine rather than to the process: the
/// loopback tests run a host and its clients in one process, and each machine must see only the
/// records it spawned itself.
/// </summary>
public sealed class RoomPlayerRoster : EngineSubsystem
{
    private readonly List<RoomPlayer> _players = [];

    public event Action<RoomPlayer>? PlayerJoined;

    public event Action<RoomPlayer>? PlayerLeft;

    public event Action<RoomPlayer>? PlayerChanged;

    /// <summary>Host: a leader's command arrived from a record's owner (checked by the handler, not here).</summary>
    public event Action<RoomCommandRequest>? CommandReceived;

    public IReadOnlyList<RoomPlayer> Players => _players;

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
        _players.Clear();
        Local = null;
    }

    internal void Add(RoomPlayer player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    internal void Remove(RoomPlayer player)
    {
        _players.Remove(player);
        if (ReferenceEquals(Local, player))
        {
            Local = null;
        }
    }

    internal void RaiseJoined(RoomPlayer player) => Raise(PlayerJoined, player, nameof(PlayerJoined));

    internal void RaiseLeft(RoomPlayer player) => Raise(PlayerLeft, player, nameof(PlayerLeft));

    internal void RaiseChanged(RoomPlayer player) => Raise(PlayerChanged, player, nameof(PlayerChanged));

    internal void RaiseCommand(RoomCommandRequest request)
    {
        try
        {
            CommandReceived?.Invoke(request);
        }
#pragma warning disable CA1031 // a faulty handler must not stop the session's tick
        catch (Exception e)
#pragma warning restore CA1031
        {
            Engine.Log.Error($"Exception in RoomPlayer.CommandReceived handler: {e}");
        }
    }

    private void Raise(Action<RoomPlayer>? handlers, RoomPlayer player, string name)
    {
        foreach (var handler in handlers?.GetInvocationList().Cast<Action<RoomPlayer>>() ?? [])
        {
            try
            {
                handler(player);
            }
#pragma warning disable CA1031 // one faulty view must not keep the others from hearing of the player
            catch (Exception e)
#pragma warning restore CA1031
            {
                Engine.Log.Error($"Exception in RoomPlayer.{name} handler: {e}");
            }
        }
    }
}
