/*
 * Spawns, tracks, ticks and despawns a session's networked objects, with the host deciding and
 * clients following its messages. _objects finds an object by id while _objectOrder keeps the
 * spawn order, and the two must change together. Spawn gives an object its id on the host, runs
 * its setup and broadcasts it; ReadSpawn builds the same object on a client from that message.
 * Instances come from ObjectPool and go back to it through Release.
 */
using Engine.Core;
using Engine.Mathematics;
using Net.Objects;
using Net.Transport;

namespace Net.Sessions;

public sealed partial class SessionHandle
{
    public const int MaxWordsPerObject = 2048;
    public const int MaxObjectsPerFrame = 4096;
    public const int MaxRunsPerObject = 512;
    /// <summary>
    /// Splits the id space: spawned ids count up from 1 and leave the top bit clear. ReadSpawn
    /// therefore accepts 1 but rejects 0 and 0x8000_0001.
    /// </summary>
    public const uint SceneObjectIdFlag = 0x8000_0000;

    private readonly Dictionary<uint, NetworkedObject> _objects = [];
    private readonly List<NetworkedObject> _objectOrder = [];
    private uint _nextObjectId = 1;
    /// <summary>
    /// Set only while Spawn runs an object's setup; each entry keeps the player to leave out when
    /// it is sent later.
    /// </summary>
    private List<(PacketWriter Message, RemotePlayer? Except)>? _heldBroadcasts;

    /// <summary>The networked objects spawned on this machine, in spawn order.</summary>
    public IReadOnlyList<NetworkedObject> Objects => _objectOrder;

    /// <summary>
    /// On a false return obj is null despite its non-nullable type, so check the result first.
    /// </summary>
    public bool TryFindObject(uint id, out NetworkedObject obj) => _objects.TryGetValue(id, out obj!);

    /// <summary>Host only: spawns a registered template with the given player's input authority.</summary>
    public NetworkedObject? Spawn(ObjectTemplate template, Vec3 position, Quat rotation, PlayerId inputAuthority = default)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!IsServer)
        {
            Log.Warning($"Spawning '{template.Name}' refused: only the host spawns networked objects");
            return null;
        }

        var templateId = Templates.IdOf(template);
        if (templateId == 0)
        {
            Log.Error($"Spawning '{template.Name}' failed: the template is not registered");
            return null;
        }

        var obj = Acquire(new SpawnInfo(templateId, position, rotation, inputAuthority));
        if (obj is null)
        {
            return null;
        }

        // Spawned runs first so the clients' copies start from the state it sets up; what it
        // sends (a remote call, say) is held back until the spawn has gone out.
        var id = _nextObjectId++;
        // Tracked before its setup runs, so code called from there can already find the object by
        // id.
        Track(id, obj);
        // The previous list is kept because setup may itself call Spawn. If A spawns B, B's spawn
        // message joins A's held list once B is done, so clients get A before B.
        var outer = _heldBroadcasts;
        var held = _heldBroadcasts = [];
        try
        {
            obj.Spawn(this, id, inputAuthority, isSceneObject: false, words: null);
        }
        finally
        {
            _heldBroadcasts = outer;
        }

        // Setup may have ended the object already; then no spawn message is sent and the caller
        // gets null.
        if (obj.IsValid)
        {
            // The changes are all zero because a new object has no earlier tick to predict from.
            // The replica is loaded with the same words, which are what a late joiner is sent
            // until newer ones go out.
            Broadcast(SpawnMessage(obj, obj.Words, new int[obj.WordCount]));
            obj.Replica.Load(obj.Words, new int[obj.WordCount], ReplicaState.NoTick);
        }

        foreach (var (message, except) in held)
        {
            Broadcast(message, except);
        }

        return obj.IsValid ? obj : null;
    }

    /// <summary>Host only: despawns an object on every machine and hands it back to the pool.</summary>
    public void Despawn(NetworkedObject? obj)
    {
        // The reference check keeps a stale object from despawning another one that holds its id.
        // A second call for the same object finds nothing and does nothing.
        if (obj is null || !IsServer || !_objects.TryGetValue(obj.Id, out var known) || !ReferenceEquals(known, obj))
        {
            return;
        }

        Broadcast(new PacketWriter().Byte((byte)SessionMessage.Despawn).UInt(obj.Id));
        Release(obj);
    }

    /// <summary>
    /// Drops an object that was destroyed without going through Despawn. Unlike Release it gives
    /// nothing back to the pool. No message goes out for scene objects, since ReadDespawn rejects
    /// their ids.
    /// </summary>
    internal void ForgetDestroyed(NetworkedObject obj)
    {
        if (!_objects.TryGetValue(obj.Id, out var known) || !ReferenceEquals(known, obj))
        {
            return;
        }

        if (IsServer && !obj.IsSceneObject)
        {
            Broadcast(new PacketWriter().Byte((byte)SessionMessage.Despawn).UInt(obj.Id));
        }

        // Untracked before obj.Despawn runs, so a call back into here for the same object returns
        // early.
        _objects.Remove(obj.Id);
        _objectOrder.Remove(obj);
        obj.Despawn();
    }

    private NetworkedObject? Acquire(SpawnInfo info)
    {
        var obj = ObjectPool.AcquireInstance(this, info);
        if (obj is null || obj.IsDestroyed)
        {
            Log.Error($"The object pool gave no instance of template {info.TemplateId}");
            return null;
        }

        obj.TemplateId = info.TemplateId;
        obj.Transform.SetPositionAndRotation(info.Position, info.Rotation);
        return obj;
    }

    /// <summary>
    /// The id must be new: a repeated one would overwrite the dictionary entry but leave two
    /// entries in the order list.
    /// </summary>
    private void Track(uint id, NetworkedObject obj)
    {
        _objects[id] = obj;
        _objectOrder.Add(obj);
    }

    private void Release(NetworkedObject obj)
    {
        _objects.Remove(obj.Id);
        _objectOrder.Remove(obj);
        // Read before obj.Despawn, so the pool is told what the object was while it was spawned.
        var isSceneObject = obj.IsSceneObject;
        obj.Despawn();
        try
        {
            ObjectPool.ReleaseInstance(this, obj, isSceneObject);
        }
#pragma warning disable CA1031 // a faulty pool must not stop the session
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Releasing '{obj.Name}' failed: {e}");
        }
    }

    private void DespawnEverything()
    {
        // Newest first, over a copy, because Release removes from _objectOrder. Nothing is
        // broadcast here.
        foreach (var obj in Enumerable.Reverse(_objectOrder.ToArray()))
        {
            Release(obj);
        }
    }

    /// <summary>A spawn as a machine that has not seen the object needs it: the words last sent and the changes that predict the next tick.</summary>
    private PacketWriter SpawnMessageForLateJoiner(NetworkedObject obj)
    {
        // Built from the replica and not from obj.Words, which may already hold values the other
        // machines have not been sent.
        var changes = new int[obj.WordCount];
        for (var i = 0; i < changes.Length; i++)
        {
            changes[i] = obj.Replica.ChangeBefore(i, Tick + 1);
        }

        return SpawnMessage(obj, obj.Replica.Words, changes);
    }

    /// <summary>
    /// changes must be as long as words, since only one count is written and the two are
    /// interleaved: words 5, 7 with changes 0, 1 go out as 2, 5, 0, 7, 1. ReadSpawn reads the
    /// fields in this exact order, so change both together.
    /// </summary>
    private static PacketWriter SpawnMessage(NetworkedObject obj, int[] words, int[] changes)
    {
        var (id, inputAuthority) = (obj.Id, obj.InputAuthority);
        var position = obj.Transform.Position;
        var rotation = obj.Transform.Rotation;
        var message = new PacketWriter().Byte((byte)SessionMessage.Spawn).UInt(id).UShort((ushort)obj.TemplateId)
            .Int(inputAuthority.Value).Float(position.X).Float(position.Y).Float(position.Z)
            .Float(rotation.X).Float(rotation.Y).Float(rotation.Z).Float(rotation.W).Count(words.Length);
        for (var i = 0; i < words.Length; i++)
        {
            message.VarInt(words[i]).VarInt(changes[i]);
        }

        return message;
    }

    private void ReadSpawn(PacketReader reader)
    {
        var id = reader.ReadUInt();
        var templateId = reader.ReadUShort();
        var authority = new PlayerId(reader.ReadInt(0, int.MaxValue, "Input authority"));
        var position = new Vec3(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
        var rotation = new Quat(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
        var words = new int[reader.ReadCount(MaxWordsPerObject, "Word count")];
        var changes = new int[words.Length];
        for (var i = 0; i < words.Length; i++)
        {
            words[i] = reader.ReadVarInt();
            changes[i] = reader.ReadVarInt();
        }

        // The message is read to its end and checked before anything is acquired or tracked, so a
        // malformed one leaves the objects as they were.
        reader.ExpectEnd();
        if (id == 0 || (id & SceneObjectIdFlag) != 0 || _objects.ContainsKey(id))
        {
            throw new MalformedMessageException($"Spawn of object id {id} that is taken or not a spawn id.");
        }

        if (!Templates.TryGet(templateId, out _))
        {
            throw new MalformedMessageException($"Spawn of unknown template {templateId}.");
        }

        var obj = Acquire(new SpawnInfo(templateId, position, rotation, authority));
        if (obj is null)
        {
            return;
        }

        // The object is bound before its word count is compared and tracked only once the counts
        // agree, so a mismatch has just the instance to give back.
        obj.Bind();
        if (obj.WordCount != words.Length)
        {
            Log.Error($"Template {templateId} holds {obj.WordCount} state words here but {words.Length} on the host: the builds differ");
            ObjectPool.ReleaseInstance(this, obj, false);
            return;
        }

        Track(id, obj);
        // Messages are handled in the order sent, so this machine's tick is the host's when it sent the spawn.
        obj.Spawn(this, id, authority, isSceneObject: false, words, changes);
    }

    private void ReadDespawn(PacketReader reader)
    {
        var id = reader.ReadUInt();
        reader.ExpectEnd();
        // Scene objects count as unknown here: only ids that came with a spawn message can be
        // despawned by one.
        if (!_objects.TryGetValue(id, out var obj) || obj.IsSceneObject)
        {
            throw new MalformedMessageException($"Despawn of unknown object {id}.");
        }

        Release(obj);
    }

    /// <summary>Client: the prediction moment of the objects this machine drives.</summary>
    private void RunPredictTick()
    {
        // Walks a copy, since a component's tick may spawn or despawn. An object spawned during
        // the loop waits for the next tick.
        foreach (var obj in _objectOrder.ToArray())
        {
            if (obj.InputAuthority != LocalPlayer)
            {
                continue;
            }

            foreach (var component in obj.NetworkedComponents)
            {
                // Checked again for each component, because an earlier one may have despawned the
                // object in this same tick.
                if (obj.IsValid && component.Enabled)
                {
                    Guard(component, "PredictTick", static c => c.PredictTick());
                }
            }
        }
    }

    /// <summary>
    /// Runs for each tracked object whoever holds its input authority, unlike RunPredictTick, and
    /// in spawn order.
    /// </summary>
    private void RunNetworkTick()
    {
        foreach (var obj in _objectOrder.ToArray())
        {
            foreach (var component in obj.NetworkedComponents)
            {
                if (obj.IsValid && component.Enabled)
                {
                    Guard(component, "NetworkTick", static c => c.NetworkTick());
                }
            }
        }
    }
}
