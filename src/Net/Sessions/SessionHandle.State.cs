using Net.Objects;
using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// State frames. In a tick where some object's words changed the host sends one frame (cut into
/// parts when large) with an update of each such object, coded against the replica the host and
/// every client keep (<see cref="StateCodec"/>). Frames go reliably and in order, so no update is
/// lost and the replicas never part. Words an object sends every tick go with the tick's
/// unreliable states instead, and a tick with no other change sends no frame at all.
/// </summary>
public sealed partial class SessionHandle
{
    private const int FramePartBytes = 8 * 1024;
    private const uint FinalFlag = 1;
    private const uint WholeFlag = 2;

    /// <summary>Host: sends the words that changed since the last frame and reports the changes here.</summary>
    private void SendFrame()
    {
        var changes = new List<(NetworkedObject Object, List<int> Words)>();
        foreach (var obj in _objectOrder)
        {
            var words = StateCodec.ChangedWords(obj.Words, obj.Replica, obj.IsEveryTickWord);
            if (words.Count > 0)
            {
                changes.Add((obj, words));
            }
        }

        if (changes.Count == 0)
        {
            return;
        }

        var tick = Tick;
        WriteFrames(changes.Select(c => Update(c.Object, w => StateCodec.WriteChanges(w, c.Object.Replica, c.Object.Words, c.Words, tick))).ToList(), whole: false, peer: null);
        foreach (var (obj, words) in changes)
        {
            obj.Replica.Advance(words, words.Select(w => obj.Words[w]).ToList(), tick);
            obj.NotifyChanged(StateCodec.Runs(words));
        }
    }

    /// <summary>Host: a late joiner gets the scene objects' words as last sent, whole.</summary>
    private void SendFullSceneState(LiteNetLib.NetPeer peer)
    {
        var nextTick = Tick + 1;
        var all = _objectOrder.Where(o => o.IsSceneObject && o.WordCount > 0)
            .Select(o => Update(o, w => StateCodec.WriteWhole(w, o.Replica, nextTick))).ToList();
        if (all.Count > 0)
        {
            WriteFrames(all, whole: true, peer);
        }
    }

    private static (uint Id, Action<PacketWriter> Write) Update(NetworkedObject obj, Action<PacketWriter> write) => (obj.Id, write);

    /// <summary>Writes one frame, cut into parts that fit a message; only the last part of a changes frame ends the tick.</summary>
    private void WriteFrames(List<(uint Id, Action<PacketWriter> Write)> updates, bool whole, LiteNetLib.NetPeer? peer)
    {
        var index = 0;
        do
        {
            var body = new PacketWriter();
            var count = 0;
            var previousId = 0u;
            while (index < updates.Count && (count == 0 || body.Length < FramePartBytes) && count < MaxObjectsPerFrame)
            {
                var (id, write) = updates[index];
                body.VarInt(unchecked((int)(id - previousId)));
                write(body);
                previousId = id;
                index++;
                count++;
            }

            var final = !whole && index >= updates.Count;
            var flags = ((uint)count << 2) | (whole ? WholeFlag : 0) | (final ? FinalFlag : 0);
            if (peer is not null)
            {
                Send(peer, FrameMessage(flags, body));
            }
            else
            {
                Broadcast(FrameMessage(flags, body));
            }
        }
        while (index < updates.Count);
    }

    private PacketWriter FrameMessage(uint flags, PacketWriter body)
    {
        var message = new PacketWriter().Byte((byte)SessionMessage.Frame).VarUInt((uint)Tick).VarUInt(flags);
        message.Data.Put(body.Data.Data, 0, body.Length);
        return message;
    }

    /// <summary>
    /// Client: decodes a whole frame before touching any state, then applies it. True when it ran
    /// its tick: the part that ends a tick runs it unless that tick's states are queued to.
    /// </summary>
    private bool ReadFrame(PacketReader reader)
    {
        var tick = reader.ReadVarCount(int.MaxValue, "Tick");
        var flags = reader.ReadVarUInt();
        var objects = (int)Math.Min(flags >> 2, int.MaxValue);
        if (objects > MaxObjectsPerFrame)
        {
            throw new MalformedMessageException($"Object count {objects} exceeds {MaxObjectsPerFrame}.");
        }

        var (final, whole) = ((flags & FinalFlag) != 0, (flags & WholeFlag) != 0);
        if (final && whole)
        {
            throw new MalformedMessageException("A whole-state frame cannot end a tick.");
        }

        var updates = ReadUpdates(reader, objects, whole);
        reader.ExpectEnd();
        if (tick <= _ranTick)
        {
            throw new MalformedMessageException($"Frame of tick {tick} after tick {_ranTick} ran.");
        }

        // Ticks before it whose states were lost run first; then the tick is set, so change
        // handlers know which tick's state they see.
        RunMissedTicks(tick);
        Tick = tick;
        foreach (var update in updates)
        {
            if (_objects.TryGetValue(update.Id, out var obj))
            {
                Apply(obj, update, tick);
            }
        }

        if (!final || _ticks.ContainsKey(tick))
        {
            return false;
        }

        _ranTick = tick;
        RunNetworkTick();
        return true;
    }

    private List<StateUpdate> ReadUpdates(PacketReader reader, int objects, bool whole)
    {
        var updates = new List<StateUpdate>(objects);
        var seen = new HashSet<uint>();
        var id = 0u;
        for (var i = 0; i < objects; i++)
        {
            id = unchecked(id + (uint)reader.ReadVarInt());
            if (!seen.Add(id))
            {
                throw new MalformedMessageException($"Object {id} appears twice in a frame.");
            }

            _objects.TryGetValue(id, out var obj);
            updates.Add(StateCodec.Read(reader, id, obj?.WordCount ?? MaxWordsPerObject, whole));
            if (obj is null)
            {
                _drops.Report("the host", $"state for unknown object {id}");
            }
        }

        return updates;
    }

    private static void Apply(NetworkedObject obj, StateUpdate update, int tick)
    {
        StateCodec.Apply(update, obj.Replica, tick);
        var changed = new List<int>();
        foreach (var word in update.Words)
        {
            if (obj.Words[word] != obj.Replica.Words[word])
            {
                obj.Words[word] = obj.Replica.Words[word];
                changed.Add(word);
            }
        }

        obj.NotifyChanged(StateCodec.Runs(changed));
    }
}
