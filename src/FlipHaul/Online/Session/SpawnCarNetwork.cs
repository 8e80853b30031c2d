using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;
using FlipHaul.Identity;
using FlipHaul.Menu;
using Net.Sessions;

namespace FlipHaul.Online.Session;

/// <summary>
/// For trying a track with <see cref="AutoSessionStarter"/>: the host spawns a car for every player
/// who joins, with no lobby or track, at a random object tagged "SpawnPoint" (the origin without
/// one). Every car is the host's stored "SelectedCar"; a stored choice outside the templates takes
/// the first one. The sessions here always have a host, so no machine spawns its own car on connecting.
/// </summary>
public sealed class SpawnCarNetwork : Component, ISessionCallbacks
{
    /// <summary>Car templates by car choice; each must be in the session's template table.</summary>
    public ObjectTemplate[] prefabCar = [];

    /// <summary>Picks the spawn point; seeded by tests.</summary>
    public Random random = new();

    private SessionHandle? _registered;

    protected override void Start()
    {
        _registered = GetComponent<SessionHandle>() ?? Engine.FindFirst<SessionHandle>();
        if (_registered is null)
        {
            Log.Warning("SpawnCarNetwork found no session handle; no car will be spawned");
            return;
        }

        _registered.AddCallbacks(this);
    }

    public void OnPlayerJoined(SessionHandle runner, PlayerId player)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (!runner.IsServer)
        {
            Log.Info("OnPlayerJoined");
            return;
        }

        Log.Info("OnPlayerJoined we are server, Spawning player");
        if (StoredChoice() is not { } template)
        {
            Log.Warning("SpawnCarNetwork has no car template to spawn");
            return;
        }

        runner.Spawn(template, RandomSpawnPoint(), Quat.Identity, player);
    }

    private ObjectTemplate? StoredChoice()
    {
        if (prefabCar.Length == 0)
        {
            return null;
        }

        var stored = Engine.GetSubsystem<SettingsSubsystem>()?.Store?.GetInt(SelectionKeys.SelectedCar) ?? 0;
        if (stored < 0 || stored >= prefabCar.Length)
        {
            Log.Warning($"Stored {SelectionKeys.SelectedCar} {stored} has no car template here; spawning the first");
            stored = 0;
        }

        return prefabCar[stored];
    }

    private Vec3 RandomSpawnPoint()
    {
        var points = Engine.FindAllWithTag(Tags.SpawnPoint);
        return points.Count == 0 ? Vec3.Zero : points[random.Next(points.Count)].Transform.Position;
    }
}
