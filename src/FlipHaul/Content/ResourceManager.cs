using Engine.Core;
using FlipHaul.Caching;

namespace FlipHaul.Content;

/// <summary>
/// The catalogue of what can be chosen and spawned. Indices into these lists are what the game
/// stores and sends (car, track and game type ids).
/// </summary>
public sealed class ResourceManager : Singleton<ResourceManager>
{
    /// <summary>Template of the race HUD, instantiated for the local car.</summary>
    public ObjectTemplate? hudPrefab;

    /// <summary>Template of the single-player on-screen controls.</summary>
    public ObjectTemplate? hudPrefabSolo;

    /// <summary>Template of the nickname labels over the cars.</summary>
    public ObjectTemplate? nicknameCanvasPrefab;

    public CarDefinition[] carDefinitions = [];
    public GameType[] gameTypes = [];
    public TrackDefinition[] tracks = [];

    protected override void Awake() => Engine.DontDestroyOnLoad(GameObject);
}
