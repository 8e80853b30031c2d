using Engine.Core;
using FlipHaul.Content;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using Net.Objects;

namespace FlipHaul.Online.Session;

/// <summary>
/// The networked templates of the online race with their ids. Every machine builds the same table
/// from the same catalogue, so an id names the same template everywhere: the settings object 1,
/// the room player 2, the plain car 3 and the car of definition i at <see cref="FirstCarDefinitionId"/> + i.
/// </summary>
public sealed class OnlineTemplates
{
    public const int GameManagerId = 1;
    public const int RoomPlayerId = 2;
    public const int CarId = CarTemplate.Id;
    public const int FirstCarDefinitionId = 100;

    /// <summary>
    /// The templates every machine registers alike. A car definition without a networked template
    /// gets one from <paramref name="carFactory"/> (given the definition's index) when there is one,
    /// and keeps it as its prefab, so the track spawns that car.
    /// </summary>
    public OnlineTemplates(ObjectTemplate? gameManager = null, ObjectTemplate? roomPlayer = null, IReadOnlyList<CarDefinition>? cars = null, Func<int, ObjectTemplate?>? carFactory = null)
    {
        GameManager = gameManager ?? new ObjectTemplate("GameManager", root =>
        {
            root.AddComponent<NetworkedObject>();
            root.AddComponent<GameManager>();
        });
        RoomPlayer = roomPlayer ?? new ObjectTemplate("RoomPlayer", root =>
        {
            root.AddComponent<NetworkedObject>();
            root.AddComponent<RoomPlayer>();
        });
        Car = CarTemplate.Create();
        Table.Register(GameManagerId, GameManager);
        Table.Register(RoomPlayerId, RoomPlayer);
        Table.Register(CarId, Car);
        for (var i = 0; i < (cars?.Count ?? 0) && FirstCarDefinitionId + i <= NetworkedTemplateTable.MaxTemplates; i++)
        {
            if (carFactory is not null && cars![i].prefab?.GetComponent<NetworkedObject>() is null && carFactory(i) is { } made)
            {
                cars[i].prefab = made;
            }

            if (cars![i].prefab is { } prefab && prefab.GetComponent<NetworkedObject>() is not null)
            {
                Table.Register(FirstCarDefinitionId + i, prefab);
            }
        }
    }

    public NetworkedTemplateTable Table { get; } = new();

    public ObjectTemplate GameManager { get; }

    public ObjectTemplate RoomPlayer { get; }

    /// <summary>A car without a truck body, for a definition that has no networked template.</summary>
    public ObjectTemplate Car { get; }
}
