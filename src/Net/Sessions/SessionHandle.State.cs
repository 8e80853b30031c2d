using Net.Objects;
using Net.Transport;

namespace Net.Sessions;

public sealed partial class SessionHandle
{
    private const int FramePartBytes = 8 * 1024;

    /// <summary>Host: sends the words that changed since the last frame and reports the changes here.</summary>
    private void SendFrame()
    {
        var changes = new List<(NetworkedObject Object, List<(int Start, int Count)> Runs)>();
        foreach (var obj in _objectOrder)
        {
            var runs = ChangedRuns(obj.Words, obj.SentWords);
            if (runs.Count > 0)
            {
                changes.Add((obj, runs));
            }
        }

        WriteFrames(changes, final: true, peer: null);
        foreach (var (obj, runs) in changes)
        {
            obj.Words.CopyTo(obj.SentWords, 0);
            obj.NotifyChanged(runs);
        }
    }

    private void SendFullSceneState(LiteNetLib.NetPeer peer)
    {
        var all = _objectOrder.Where(o => o.IsSceneObject && o.WordCount > 0)
            .Select(o => (o, new List<(int, int)> { (0, o.WordCount) })).ToList();
        if (all.Count > 0)
        {
            WriteFrames(all, final: false, peer);
        }
    }

    /// <summary>Writes one frame, cut into parts that fit a message; only the last part of a final frame ends the tick.</summary>
    private void WriteFrames(List<(NetworkedObject Object, List<(int Start, int Count)> Runs)> changes, bool final, LiteNetLib.NetPeer? peer)
    {
        var index = 0;
        do
        {
            var body = new PacketWriter();
            var count = 0;
            while (index < changes.Count && (count == 0 || body.Length < FramePartBytes) && count < MaxObjectsPerFrame)
            {
                WriteObjectRuns(body, changes[index].Object, changes[index].Runs);
                index++;
                count++;
            }

            var message = new PacketWriter().Byte((byte)SessionMessage.Frame).Int(Tick).Bool(final && index >= changes.Count).Count(count);
            message.Data.Put(body.Data.Data, 0, body.Length);
            if (peer is null)
            {
                Broadcast(message);
            }
            else
            {
                Send(peer, message);
            }
        }
        while (index < changes.Count);
    }

    private static void WriteObjectRuns(PacketWriter body, NetworkedObject obj, List<(int Start, int Count)> runs)
    {
        body.UInt(obj.Id).Count(runs.Count);
        foreach (var (start, count) in runs)
        {
            body.UShort((ushort)start).UShort((ushort)count);
            for (var i = start; i < start + count; i++)
            {
                body.Int(obj.Words[i]);
            }
        }
    }

    private static List<(int Start, int Count)> ChangedRuns(int[] now, int[] sent)
    {
        var runs = new List<(int, int)>();
        var i = 0;
        while (i < now.Length)
        {
            if (now[i] == sent[i])
            {
                i++;
                continue;
            }

            var start = i;
            while (i < now.Length && now[i] != sent[i])
            {
                i++;
            }

            runs.Add((start, i - start));
        }

        return runs;
    }

    /// <summary>Client: decodes a whole frame before touching any state, then applies it. True when it ended a tick.</summary>
    private bool ReadFrame(PacketReader reader)
    {
        var tick = reader.ReadInt(0, int.MaxValue, "Tick");
        var final = reader.ReadBool();
        var objects = reader.ReadCount(MaxObjectsPerFrame, "Object count");
        var updates = new List<(NetworkedObject? Object, List<(int Start, int[] Words)> Runs)>(objects);
        for (var i = 0; i < objects; i++)
        {
            updates.Add(ReadObjectRuns(reader));
        }

        reader.ExpectEnd();
        if (tick < Tick)
        {
            throw new MalformedMessageException($"Frame of tick {tick} after tick {Tick}.");
        }

        // The tick is set first so change handlers know which tick's state they see.
        Tick = tick;
        foreach (var (obj, runs) in updates)
        {
            if (obj is not null)
            {
                Apply(obj, runs);
            }
        }

        if (!final)
        {
            return false;
        }

        RunNetworkTick();
        return true;
    }

    private (NetworkedObject?, List<(int, int[])>) ReadObjectRuns(PacketReader reader)
    {
        var id = reader.ReadUInt();
        var runCount = reader.ReadCount(MaxRunsPerObject, "Run count");
        _objects.TryGetValue(id, out var obj);
        var limit = obj?.WordCount ?? MaxWordsPerObject;
        var runs = new List<(int, int[])>(runCount);
        for (var r = 0; r < runCount; r++)
        {
            var start = reader.ReadUShort();
            var count = reader.ReadUShort();
            if (count == 0 || start + count > limit)
            {
                throw new MalformedMessageException($"Words {start}+{count} outside the {limit} words of object {id}.");
            }

            var words = new int[count];
            for (var w = 0; w < count; w++)
            {
                words[w] = reader.ReadInt();
            }

            runs.Add((start, words));
        }

        if (obj is null)
        {
            _drops.Report("the host", $"state for unknown object {id}");
        }

        return (obj, runs);
    }

    private static void Apply(NetworkedObject obj, List<(int Start, int[] Words)> runs)
    {
        var changed = new List<(int, int)>();
        foreach (var (start, words) in runs)
        {
            var target = obj.Words.AsSpan(start, words.Length);
            if (!target.SequenceEqual(words))
            {
                words.CopyTo(target);
                changed.Add((start, words.Length));
            }
        }

        obj.NotifyChanged(changed);
    }
}
