using Net.Objects;
using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// The wire form of an object's state update, coded against the <see cref="ReplicaState"/> that the
/// host and every client keep alike. The changed words are listed as a bit mask or as runs, whichever
/// is shorter; each carries the zig-zag varint difference from its predicted value, so a word moving
/// steadily costs about a byte a tick and a word set once costs its difference once.
/// </summary>
internal static class StateCodec
{
    private const uint MaskForm = 0;
    private const uint RunForm = 1;

    /// <summary>The words of <paramref name="now"/> that differ from the replica, ascending.</summary>
    public static List<int> ChangedWords(int[] now, ReplicaState replica, bool[]? skip = null)
    {
        var changed = new List<int>();
        for (var i = 0; i < now.Length; i++)
        {
            if (now[i] != replica.Words[i] && (skip is null || !skip[i]))
            {
                changed.Add(i);
            }
        }

        return changed;
    }

    /// <summary>Writes the listed words of <paramref name="now"/> as differences from the replica's prediction for <paramref name="tick"/>.</summary>
    public static void WriteChanges(PacketWriter writer, ReplicaState replica, int[] now, IReadOnlyList<int> words, int tick)
    {
        WriteWordSet(writer, words);
        foreach (var word in words)
        {
            writer.VarInt(unchecked(now[word] - replica.Predict(word, tick)));
        }
    }

    /// <summary>Writes every word of the replica with the change that predicts <paramref name="nextTick"/>, for a machine that has none of it.</summary>
    public static void WriteWhole(PacketWriter writer, ReplicaState replica, int nextTick)
    {
        WriteWordSet(writer, Enumerable.Range(0, replica.Count).ToList());
        for (var word = 0; word < replica.Count; word++)
        {
            writer.VarInt(replica.Words[word]).VarInt(replica.ChangeBefore(word, nextTick));
        }
    }

    /// <summary>Reads one update of an object of <paramref name="wordLimit"/> words; nothing outside them is accepted.</summary>
    public static StateUpdate Read(PacketReader reader, uint id, int wordLimit, bool whole)
    {
        var words = ReadWordSet(reader, wordLimit);
        var numbers = new int[words.Length];
        var changes = whole ? new int[words.Length] : null;
        for (var i = 0; i < words.Length; i++)
        {
            numbers[i] = reader.ReadVarInt();
            if (changes is not null)
            {
                changes[i] = reader.ReadVarInt();
            }
        }

        return new StateUpdate(id, words, numbers, changes);
    }

    /// <summary>Takes a read update into the replica; it must have been read for at most the replica's words.</summary>
    public static void Apply(StateUpdate update, ReplicaState replica, int tick)
    {
        if (update.Changes is { } changes)
        {
            var words = replica.Words.ToArray();
            var allChanges = new int[replica.Count];
            for (var i = 0; i < update.Words.Length; i++)
            {
                words[update.Words[i]] = update.Numbers[i];
                allChanges[update.Words[i]] = changes[i];
            }

            replica.Load(words, allChanges, tick);
            return;
        }

        var values = new int[update.Words.Length];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = unchecked(replica.Predict(update.Words[i], tick) + update.Numbers[i]);
        }

        replica.Advance(update.Words, values, tick);
    }

    /// <summary>Ascending word indices as runs of consecutive words.</summary>
    public static List<(int Start, int Count)> Runs(IReadOnlyList<int> words)
    {
        var runs = new List<(int, int)>();
        var i = 0;
        while (i < words.Count)
        {
            var start = i;
            while (i + 1 < words.Count && words[i + 1] == words[i] + 1)
            {
                i++;
            }

            runs.Add((words[start], words[i] - words[start] + 1));
            i++;
        }

        return runs;
    }

    private static void WriteWordSet(PacketWriter writer, IReadOnlyList<int> words)
    {
        var runs = Runs(words);
        var maskBytes = (words[^1] / 8) + 1;
        if (MaskLength(maskBytes) <= RunsLength(runs))
        {
            WriteMask(writer, words, maskBytes);
        }
        else
        {
            WriteRuns(writer, runs);
        }
    }

    private static int MaskLength(int maskBytes) => PacketWriter.VarUIntLength((uint)maskBytes << 1) + maskBytes;

    private static int RunsLength(List<(int Start, int Count)> runs)
    {
        var length = PacketWriter.VarUIntLength(((uint)runs.Count << 1) | RunForm);
        var end = 0;
        foreach (var (start, count) in runs)
        {
            length += PacketWriter.VarUIntLength((uint)(start - end)) + PacketWriter.VarUIntLength((uint)(count - 1));
            end = start + count;
        }

        return length;
    }

    private static void WriteMask(PacketWriter writer, IReadOnlyList<int> words, int maskBytes)
    {
        var mask = new byte[maskBytes];
        foreach (var word in words)
        {
            mask[word / 8] |= (byte)(1 << (word % 8));
        }

        writer.VarUInt(((uint)maskBytes << 1) | MaskForm);
        foreach (var b in mask)
        {
            writer.Byte(b);
        }
    }

    private static void WriteRuns(PacketWriter writer, List<(int Start, int Count)> runs)
    {
        writer.VarUInt(((uint)runs.Count << 1) | RunForm);
        var end = 0;
        foreach (var (start, count) in runs)
        {
            writer.VarUInt((uint)(start - end)).VarUInt((uint)(count - 1));
            end = start + count;
        }
    }

    private static int[] ReadWordSet(PacketReader reader, int wordLimit)
    {
        var header = reader.ReadVarUInt();
        var length = header >> 1;
        var words = (header & 1) == MaskForm ? ReadMask(reader, length, wordLimit) : ReadRuns(reader, length, wordLimit);
        if (words.Count == 0)
        {
            throw new MalformedMessageException("An update lists no words.");
        }

        return [.. words];
    }

    private static List<int> ReadMask(PacketReader reader, uint maskBytes, int wordLimit)
    {
        if (maskBytes == 0 || maskBytes > (uint)(wordLimit + 7) / 8)
        {
            throw new MalformedMessageException($"A word mask of {maskBytes} bytes for {wordLimit} words.");
        }

        var words = new List<int>();
        for (var i = 0; i < (int)maskBytes; i++)
        {
            var bits = reader.ReadByte();
            for (var bit = 0; bit < 8; bit++)
            {
                if ((bits & (1 << bit)) != 0)
                {
                    words.Add((i * 8) + bit);
                }
            }
        }

        if (words.Count > 0 && words[^1] >= wordLimit)
        {
            throw new MalformedMessageException($"Word {words[^1]} outside the {wordLimit} words of an object.");
        }

        return words;
    }

    private static List<int> ReadRuns(PacketReader reader, uint runCount, int wordLimit)
    {
        if (runCount == 0 || runCount > SessionHandle.MaxRunsPerObject)
        {
            throw new MalformedMessageException($"Run count {runCount} outside 1..{SessionHandle.MaxRunsPerObject}.");
        }

        var words = new List<int>();
        var end = 0;
        for (var r = 0; r < (int)runCount; r++)
        {
            var start = end + reader.ReadVarCount(wordLimit, "Run gap");
            var count = reader.ReadVarCount(wordLimit, "Run length") + 1;
            if (start + count > wordLimit)
            {
                throw new MalformedMessageException($"Words {start}+{count} outside the {wordLimit} words of an object.");
            }

            for (var w = start; w < start + count; w++)
            {
                words.Add(w);
            }

            end = start + count;
        }

        return words;
    }
}
