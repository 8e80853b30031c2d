/*
 * Keeps released instances in a list used as a queue: ReturnToPool adds at the end and GetFromPool
 * takes from the front. It neither creates instances nor switches them on or off; the caller does
 * both.
 */
using Engine.Core;
using Engine.Mathematics;
using Net.Objects;

namespace FlipHaul.Online.Levels;

/// <summary>The free instances of one networked template, oldest first.</summary>
public sealed class SpawnPool
{
    private List<NetworkedObject> _free = [];

    public int FreeCount => _free.Count;

    /// <summary>A free instance placed as asked, or null; instances destroyed while free are skipped.</summary>
    public NetworkedObject? GetFromPool(Vec3 position, Quat rotation, Transform? parent)
    {
        while (_free.Count > 0)
        {
            var candidate = _free[0];
            _free.RemoveAt(0);
            // An instance can be destroyed while it waits here, so each candidate is checked on
            // the way out and a dead one is dropped for good.
            if (!EngineObject.IsAlive(candidate))
            {
                candidate.Engine?.Log.Warning("Recycled object was destroyed - not re-using!");
                continue;
            }

            candidate.Transform.SetParent(parent, worldPositionStays: false);
            candidate.Transform.SetPositionAndRotation(position, rotation);
            return candidate;
        }

        return null;
    }

    public void ReturnToPool(NetworkedObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // An instance listed twice would be handed to two spawns, so a repeated return is ignored.
        if (!_free.Contains(obj))
        {
            _free.Add(obj);
        }
    }

    public void Clear()
    {
        foreach (var obj in _free)
        {
            if (EngineObject.IsAlive(obj))
            {
                obj.Engine.Log.Info("Destroying pooled object: " + obj.Name);
                obj.Engine.Destroy(obj.GameObject);
            }
        }

        // Starting with an empty list makes a repeated Clear harmless.
        _free = [];
    }
}
