using Engine.Core;
using FlipHaul.Online.Players;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// What every lobby room panel of one running game shares: the row of each room player and
/// whether the room-player handlers are attached. It outlives a panel, so a panel made later
/// (the menu scene loaded again after a race) finds it as the previous panel left it.
/// </summary>
public sealed class LobbyRoomState : EngineSubsystem
{
    public Dictionary<RoomPlayer, LobbyItemUI> ListItems { get; } = new(ReferenceEqualityComparer.Instance);

    public bool IsSubscribed { get; set; }

    public static LobbyRoomState Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<LobbyRoomState>();
    }
}
