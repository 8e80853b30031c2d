using Engine.Core;
using Engine.Mathematics;
using FlipHaul.Content;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using Net.Objects;
using Net.Sessions;

namespace FlipHaul.Online.Race;

/// <summary>
/// The networked track of a race scene: numbers its checkpoints, spawns the players' cars on the
/// host, runs the start countdown and places the platform pieces the host chose, the same on every machine.
/// </summary>
public sealed class Track : NetworkedComponent
{
    public const float StartDelaySeconds = 8f;
    public const int MaxDropPoints = 8;

    private const int StartRaceTimerWord = 0;
    private const int DropNumbersWord = 1;

    public Checkpoint[] checkpoints = [];
    public Transform[] spawnpoints = [];
    public FinishLine? finishLine;
    public ObjectTemplate[] platforms = [];

    /// <summary>Drop points; once the platforms are placed, entry i is the piece created there.</summary>
    public GameObject?[] dropPoints = [];

    public int[] dropNumber = [];

    private GameObject?[] _dropPlaces = [];
    private GameObject?[] _placed = [];

    public override int WordCount => 1 + MaxDropPoints;

    public TickTimer StartRaceTimer
    {
        get => ReadTimer(StartRaceTimerWord);
        set => WriteTimer(StartRaceTimerWord, value);
    }

    public NetworkedArray dropNumbers => ReadArray(DropNumbersWord, MaxDropPoints);

    /// <summary>The track of the engine's loaded race scene, or null.</summary>
    public static Track? Current(GameEngine engine) => SessionSettingsState.Of(engine).CurrentTrack as Track;

    /// <summary>
    /// A client places the pieces at once from the state it has, and again when the host's choice
    /// arrives or changes: a track that comes with the scene is spawned on a client before the
    /// host's first state reaches it.
    /// </summary>
    public override void Spawned()
    {
        if (HasStateAuthority)
        {
            StartRaceTimer = TickTimer.FromSeconds(Runner!, StartDelaySeconds);
            ChoosePlatforms();
        }
        else
        {
            WatchWords(DropNumbersWord, MaxDropPoints, PlacePlatforms);
        }

        PlacePlatforms();
        GetComponent<TrackStartSequence>()?.StartSequence();
    }

    /// <summary>Host: spawns <paramref name="player"/>'s car at the spawn point of its place in the player list.</summary>
    public CarEntity? SpawnPlayer(SessionHandle handle, RoomPlayer player)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(player);
        var slot = RoomPlayerRoster.Of(Engine).Players.ToList().IndexOf(player);
        var (position, rotation) = SpawnPlacement(slot);
        var template = CarTemplateOf(handle, player.KartId);
        if (template is null)
        {
            Log.Error($"No car template for car {player.KartId}; {player.Username} gets no car");
            return null;
        }

        Log.Info($"Spawning car template {template.Name}");
        var car = handle.Spawn(template, position, rotation, player.Object!.InputAuthority)?.GetComponent<CarEntity>();
        if (car is null)
        {
            return null;
        }

        if (car.Controller is { } controller)
        {
            controller.RoomUser = player;
            player.Kart = controller;
        }

        player.GameState = RoomPlayer.EGameState.GameCutscene;
        Log.Info($"Spawning kart for {player.Username} as {car.Name}");
        car.GameObject.Name = $"Kart ({player.Username})";
        return car;
    }

    protected override void Awake()
    {
        _dropPlaces = [.. dropPoints];
        _placed = new GameObject?[dropPoints.Length];
        for (var i = 0; i < checkpoints.Length; i++)
        {
            checkpoints[i].index = i;
        }

        SessionSettingsState.Of(Engine).SetTrack(this);
    }

    protected override void OnDestroy()
    {
        var state = SessionSettingsState.Of(Engine);
        if (ReferenceEquals(state.CurrentTrack, this))
        {
            state.SetTrack(null);
        }
    }

    private static ObjectTemplate? CarTemplateOf(SessionHandle handle, int kartId)
    {
        var cars = ResourceManager.GetInstance(handle.Engine)?.carDefinitions ?? [];
        if (kartId >= 0 && kartId < cars.Length && cars[kartId].prefab is { } prefab && handle.Templates.IdOf(prefab) != 0)
        {
            return prefab;
        }

        return handle.Templates.TryGet(CarTemplate.Id, out var plain) ? plain : null;
    }

    /// <summary>A slot past the spawn points (a track authored for fewer players) starts at the last one.</summary>
    private (Vec3, Quat) SpawnPlacement(int slot)
    {
        if (spawnpoints.Length == 0)
        {
            Log.Warning("The track has no spawn points; the car starts at the origin");
            return (Vec3.Zero, Quat.Identity);
        }

        if (slot < 0 || slot >= spawnpoints.Length)
        {
            Log.Warning($"The track has {spawnpoints.Length} spawn points, not enough for slot {slot}");
            slot = spawnpoints.Length - 1;
        }

        return (spawnpoints[slot].Position, spawnpoints[slot].Rotation);
    }

    private int DropCount => Math.Min(Math.Min(dropPoints.Length, MaxDropPoints), dropNumber.Length);

    private void ChoosePlatforms()
    {
        if (platforms.Length == 0)
        {
            return;
        }

        var networked = dropNumbers;
        for (var i = 0; i < DropCount; i++)
        {
            dropNumber[i] = Random.Shared.Next(platforms.Length);
            networked[i] = dropNumber[i];
        }
    }

    /// <summary>
    /// Places the networked choice, replacing a piece placed before from another choice; an index
    /// outside the platforms (a bad value from a peer) places nothing there, with a warning.
    /// </summary>
    private void PlacePlatforms()
    {
        for (var i = 0; i < DropCount; i++)
        {
            var choice = dropNumbers[i];
            if (_dropPlaces[i] is not { } point)
            {
                continue;
            }

            if (EngineObject.IsAlive(_placed[i]))
            {
                if (_placed[i]!.Name == PieceName(choice))
                {
                    continue;
                }

                Engine.DestroyImmediate(_placed[i]!);
            }

            _placed[i] = null;
            dropPoints[i] = point;
            if (choice < 0 || choice >= platforms.Length)
            {
                Log.Warning($"Drop point {i} was given platform {choice}, which the track does not have; it stays empty");
                continue;
            }

            _placed[i] = Engine.Instantiate(platforms[choice], point.Transform.Position, point.Transform.Rotation);
            dropPoints[i] = _placed[i];
        }
    }

    private string? PieceName(int choice) => choice >= 0 && choice < platforms.Length ? platforms[choice].Name : null;
}
