/*
 * Serves the session's spawns and despawns from one SpawnPool per template. AcquireInstance takes
 * a free instance from the template's pool or instantiates one, and records which pool a new
 * instance belongs to. ReleaseInstance uses that record to tell the instances made here, which go
 * back to their pool, from others, which are destroyed.
 */
using Engine.Core;
using Engine.Mathematics;
using Net.Objects;
using Net.Sessions;

namespace FlipHaul.Online.Levels;

/// <summary>
/// The session's object pool: a despawned instance waits, switched off under the session object,
/// for the next spawn of its template instead of being destroyed and made again.
/// </summary>
public sealed class SpawnPoolRoot : Component, INetworkedObjectPool
{
    private Dictionary<ObjectTemplate, SpawnPool> _poolsByPrefab = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// An entry is added when an instance is created and stays while it is lent out or free, so a
    /// release can find the pool without knowing the template. ClearPools leaves the entries in
    /// place.
    /// </summary>
    private readonly Dictionary<NetworkedObject, SpawnPool> _poolsByInstance = new(ReferenceEqualityComparer.Instance);

    public SpawnPool GetPool(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_poolsByPrefab.TryGetValue(template, out var pool))
        {
            pool = new SpawnPool();
            _poolsByPrefab[template] = pool;
        }

        return pool;
    }

    public NetworkedObject? AcquireInstance(SessionHandle runner, SpawnInfo info)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(info);
        if (!runner.Templates.TryGet(info.TemplateId, out var template))
        {
            Log.Error("No prefab for " + info.TemplateId);
            return null;
        }

        var pool = GetPool(template);
        // Null means that no live instance is free, and only then is a new one made. Reused or
        // new, the instance starts at the origin, and it is switched on only after being placed.
        var instance = pool.GetFromPool(Vec3.Zero, Quat.Identity, null);
        if (instance is null)
        {
            instance = Engine.Instantiate(template, Vec3.Zero, Quat.Identity).GetComponent<NetworkedObject>();
            if (instance is null)
            {
                return null;
            }

            _poolsByInstance[instance] = pool;
        }

        instance.GameObject.SetActive(true);
        return instance;
    }

    public void ReleaseInstance(SessionHandle runner, NetworkedObject instance, bool isSceneObject)
    {
        Log.Info($"Releasing {instance?.Name} instance, isSceneObject={isSceneObject}");
        if (!EngineObject.IsAlive(instance))
        {
            return;
        }

        // This table alone decides between pooling and destroying; isSceneObject only goes into
        // the log.
        if (_poolsByInstance.TryGetValue(instance!, out var pool))
        {
            pool.ReturnToPool(instance!);
            instance!.GameObject.SetActive(false);
            instance.Transform.SetParent(Transform, worldPositionStays: true);
            return;
        }

        instance!.GameObject.SetActive(false);
        instance.Transform.SetParent(null, worldPositionStays: true);
        Engine.Destroy(instance.GameObject);
    }

    /// <summary>Destroys every free pooled instance; the session calls it at shutdown.</summary>
    public void ClearPools()
    {
        foreach (var pool in _poolsByPrefab.Values)
        {
            pool.Clear();
        }

        // Reaches pools that an earlier clear dropped from the template table but that instances
        // still point to. Many instances share a pool, and meeting it again is harmless because it
        // is already empty.
        foreach (var pool in _poolsByInstance.Values)
        {
            pool.Clear();
        }

        _poolsByPrefab = new(ReferenceEqualityComparer.Instance);
    }
}
