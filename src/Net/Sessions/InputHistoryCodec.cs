using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// A client's last few inputs in one message, small: the newest input's sequence (the others are
/// the ones before it, in order), one byte holding the count and, for each older input, whether it
/// equals the one after it (controls are mostly held, so most are), and each input that differs as
/// its length and its bytes up to the last one that is not zero.
/// </summary>
internal static class InputHistoryCodec
{
    private const int CountBits = 3;

    /// <param name="inputs">Oldest first, with consecutive sequences.</param>
    public static void Write(PacketWriter writer, IReadOnlyList<(int Sequence, byte[] Bytes)> inputs)
    {
        if (inputs.Count is < 1 or > SessionHandle.MaxInputsPerMessage)
        {
            throw new ArgumentOutOfRangeException(nameof(inputs), inputs.Count, "One to four inputs go in a message.");
        }

        var header = inputs.Count;
        for (var i = 1; i < inputs.Count; i++)
        {
            // Bit i - 1 above the count: the input i places before the newest equals the one after it.
            var older = inputs[inputs.Count - 1 - i].Bytes;
            var newer = inputs[inputs.Count - i].Bytes;
            if (older.AsSpan().SequenceEqual(newer))
            {
                header |= 1 << (CountBits + i - 1);
            }
        }

        writer.VarUInt((uint)inputs[^1].Sequence).Byte((byte)header);
        for (var i = 0; i < inputs.Count; i++)
        {
            if (i == 0 || (header & (1 << (CountBits + i - 1))) == 0)
            {
                WriteBytes(writer, inputs[inputs.Count - 1 - i].Bytes);
            }
        }
    }

    /// <summary>The inputs of a message, oldest first; a malformed one throws <see cref="MalformedMessageException"/>.</summary>
    public static List<(int Sequence, byte[] Bytes)> Read(PacketReader reader)
    {
        var newest = reader.ReadVarCount(int.MaxValue, "Input sequence");
        var header = reader.ReadByte();
        var count = header & ((1 << CountBits) - 1);
        if (count is < 1 or > SessionHandle.MaxInputsPerMessage || newest - count + 1 < 1 || header >> (CountBits + count - 1) != 0)
        {
            throw new MalformedMessageException($"Input header {header} with newest input {newest} is not a valid history.");
        }

        var newestFirst = new List<byte[]>(count);
        for (var i = 0; i < count; i++)
        {
            var same = i > 0 && (header & (1 << (CountBits + i - 1))) != 0;
            newestFirst.Add(same ? newestFirst[i - 1] : ReadBytes(reader));
        }

        reader.ExpectEnd();
        var inputs = new List<(int Sequence, byte[] Bytes)>(count);
        for (var i = count - 1; i >= 0; i--)
        {
            inputs.Add((newest - i, newestFirst[i]));
        }

        return inputs;
    }

    private static void WriteBytes(PacketWriter writer, byte[] bytes)
    {
        var kept = bytes.Length;
        while (kept > 0 && bytes[kept - 1] == 0)
        {
            kept--;
        }

        writer.VarUInt((uint)bytes.Length).VarUInt((uint)kept);
        for (var i = 0; i < kept; i++)
        {
            writer.Byte(bytes[i]);
        }
    }

    private static byte[] ReadBytes(PacketReader reader)
    {
        var length = reader.ReadVarCount(TickInput.MaxBytes, "Input length");
        var kept = reader.ReadVarCount(length, "Input bytes kept");
        var bytes = new byte[length];
        for (var i = 0; i < kept; i++)
        {
            bytes[i] = reader.ReadByte();
        }

        return bytes;
    }
}
