using Engine.Core;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using Net.Objects;

namespace FlipHaul.Online.Session;

/// <summary>
/// The networked templates of the online race with their ids. Every machine builds the same table,
/// so an id names the same template everywhere.
/// </summary>
public sealed class OnlineTemplates
{
    public const int GameManagerId = 1;
    public const int RoomPlayerId = 2;

    public OnlineTemplates()
    {
        GameManager = new ObjectTemplate("GameManager", root =>
        {
            root.AddComponent<NetworkedObject>();
            root.AddComponent<GameManager>();
        });
        RoomPlayer = new ObjectTemplate("RoomPlayer", root =>
        {
            root.AddComponent<NetworkedObject>();
            root.AddComponent<RoomPlayer>();
        });
        Table.Register(GameManagerId, GameManager);
        Table.Register(RoomPlayerId, RoomPlayer);
    }

    public NetworkedTemplateTable Table { get; } = new();

    public ObjectTemplate GameManager { get; }

    public ObjectTemplate RoomPlayer { get; }
}
