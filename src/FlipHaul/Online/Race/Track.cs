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
/// host, runs the start countdown and places the platform pieces the host chose, the same on every
/// machine. After the first finish it runs the countdown that closes the race for whoever is still
/// driving, so one stuck player cannot hold everyone; the leader may close it sooner.
/// </summary>
public sealed class Track : NetworkedComponent
{
    public const float StartDelaySeconds = 8f;
    public const int MaxDropPoints = 8;

    /// <summary>How long the others have after the first car finished, unless the track says otherwise.</summary>
    public const float FinishCountdownSeconds = 30f;

    public const string CountdownLogLine = "Race closing countdown started";
    public const string ClosedLogLine = "Race closed";

    private static readonly WordLayout Words = new();

    public Checkpoint[] checkpoints = [];
    public Transform[] spawnpoints = [];
    public FinishLine? finishLine;
    public ObjectTemplate[] platforms = [];

    /// <summary>Drop points; once the platforms are placed, entry i is the piece created there.</summary>
    public GameObject?[] dropPoints = [];

    public int[] dropNumber = [];

    /// <summary>How long the others have after the first car finished, in seconds.</summary>
    public float finishCountdownSeconds = FinishCountdownSeconds;

    private GameObject?[] _dropPlaces = [];
    private GameObject?[] _placed = [];

    public override StateLayout Layout => Words.Layout;

    public TickTimer StartRaceTimer
    {
        get => Read(Words.StartRaceTimer);
        set => Write(Words.StartRaceTimer, value);
    }

    /// <summary>The countdown after the first finish; not running before it.</summary>
    public TickTimer EndRaceTimer
    {
        get => Read(Words.EndRaceTimer);
        set => Write(Words.EndRaceTimer, value);
    }

    /// <summary>The tick at which the race was closed (the countdown ran out, or the leader ended it); 0 while open.</summary>
    public int ClosedTick
    {
        get => Read(Words.ClosedTick);
        set => Write(Words.ClosedTick, value);
    }

    /// <summary>True once the race is closed: a car that has not finished by then did not finish.</summary>
    public bool IsClosed => Object is { IsValid: true } && ClosedTick != 0;

    /// <summary>Host: starts the closing countdown at the first finish, and closes the race when it runs out.</summary>
    public override void NetworkTick()
    {
        if (!HasStateAuthority || ClosedTick != 0 || Runner is not { } runner)
        {
            return;
        }

        var timer = EndRaceTimer;
        if (!timer.IsRunning)
        {
            var cars = CarRoster.Of(Engine).Cars.Where(c => c && c.LapController is { Object.IsValid: true }).ToList();
            if (cars.Any(c => c.LapController!.HasFinished) && !cars.All(c => c.LapController!.HasFinished))
            {
                EndRaceTimer = TickTimer.FromSeconds(runner, finishCountdownSeconds);
                Log.Info($"{CountdownLogLine}: {finishCountdownSeconds:0} s");
            }
        }
        else if (timer.HasExpired(runner))
        {
            Close("the countdown ran out");
        }
    }

    /// <summary>
    /// Host: closes the race now (the leader ends it early). Each car still driving keeps its
    /// distance to its next checkpoint, which ranks it among those who did not finish.
    /// </summary>
    public bool Close(string why)
    {
        if (!HasStateAuthority || ClosedTick != 0 || Runner is not { } runner || StartRaceTimer.HasExpired(runner) is false)
        {
            return false;
        }

        var loop = GetComponent<TrackLoop>() ?? Engine.FindFirst<TrackLoop>();
        foreach (var car in CarRoster.Of(Engine).Cars.Where(c => c && c.LapController is { Object.IsValid: true, HasFinished: false }))
        {
            car.LapController!.DistanceLeft = DistanceLeftOf(car.LapController, loop);
        }

        ClosedTick = Math.Max(1, runner.Tick);
        Log.Info($"{ClosedLogLine}: {why}");
        return true;
    }

    /// <summary>Centimetres ahead to the car's next checkpoint (or the finish line), along the loop where there is one.</summary>
    private int DistanceLeftOf(CarLapController laps, TrackLoop? loop)
    {
        var next = laps.CheckpointIndex + 1;
        Component? target = next >= 0 && next < checkpoints.Length ? checkpoints[next] : finishLine;
        if (target is null)
        {
            return 0;
        }

        var ahead = target.Transform.Position.X - laps.Transform.Position.X;
        if (loop is { length: > 0f } && ahead < 0f)
        {
            ahead = (ahead % loop.length) + loop.length;
        }

        return (int)Math.Min(int.MaxValue / 2, Math.Round(Math.Abs(ahead) * 100f));
    }

    public NetworkedArray dropNumbers => Read(Words.DropNumbers);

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
            Watch(PlacePlatforms, Words.DropNumbers);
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
        if (_dropPlaces.Length != dropPoints.Length)
        {
            // Drop points given after the track woke.
            _dropPlaces = [.. dropPoints];
            _placed = new GameObject?[dropPoints.Length];
        }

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

    private sealed class WordLayout
    {
        public readonly StateTimer StartRaceTimer;
        public readonly StateWords DropNumbers;
        public readonly StateTimer EndRaceTimer;
        public readonly StateInt ClosedTick;
        public readonly StateLayout Layout;

        public WordLayout()
        {
            var words = new StateLayoutBuilder(nameof(Track));
            StartRaceTimer = words.Timer(nameof(StartRaceTimer));
            DropNumbers = words.Words(nameof(DropNumbers), MaxDropPoints, "platform choices");
            EndRaceTimer = words.Timer(nameof(EndRaceTimer));
            ClosedTick = words.Int(nameof(ClosedTick));
            Layout = words.Build();
        }
    }
}
