using System.Text;
using LiteNetLib.Utils;

namespace Net.Transport;

/// <summary>Writes a message in the layout <see cref="PacketReader"/> reads.</summary>
public sealed class PacketWriter
{
    public PacketWriter() => Data = new NetDataWriter(true, 64);

    internal NetDataWriter Data { get; }

    public int Length => Data.Length;

    public void Reset() => Data.Reset();

    public byte[] ToArray() => Data.CopyData();

    public PacketWriter Byte(byte value)
    {
        Data.Put(value);
        return this;
    }

    public PacketWriter Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public PacketWriter UShort(ushort value)
    {
        Data.Put(value);
        return this;
    }

    public PacketWriter Int(int value)
    {
        Data.Put(value);
        return this;
    }

    public PacketWriter UInt(uint value)
    {
        Data.Put(value);
        return this;
    }

    public PacketWriter Float(float value)
    {
        Data.Put(value);
        return this;
    }

    public PacketWriter Count(int count) => UShort(checked((ushort)count));

    /// <summary>An unsigned number in 7-bit groups, low group first: 1 byte below 128, at most 5.</summary>
    public PacketWriter VarUInt(uint value)
    {
        while (value >= 0x80)
        {
            Data.Put((byte)(value | 0x80));
            value >>= 7;
        }

        Data.Put((byte)value);
        return this;
    }

    /// <summary>A signed number zig-zag folded (0, -1, 1, -2, ...) so small magnitudes of either sign stay short.</summary>
    public PacketWriter VarInt(int value) => VarUInt(ZigZag(value));

    public static uint ZigZag(int value) => unchecked((uint)((value << 1) ^ (value >> 31)));

    /// <summary>The bytes <see cref="VarUInt"/> takes for a value.</summary>
    public static int VarUIntLength(uint value) => value switch
    {
        < 1u << 7 => 1,
        < 1u << 14 => 2,
        < 1u << 21 => 3,
        < 1u << 28 => 4,
        _ => 5,
    };

    /// <summary>UTF-8 text cut at a character boundary so it fits <paramref name="maxBytes"/>.</summary>
    public PacketWriter Text(string? text, int maxBytes)
    {
        var bytes = Encoding.UTF8.GetBytes(FitUtf8(text ?? string.Empty, maxBytes));
        Count(bytes.Length);
        Data.Put(bytes);
        return this;
    }

    public PacketWriter Bytes(ReadOnlySpan<byte> bytes)
    {
        Count(bytes.Length);
        Data.Put(bytes.ToArray());
        return this;
    }

    /// <summary>The longest prefix of whole characters whose UTF-8 form fits the byte bound.</summary>
    public static string FitUtf8(string text, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes)
        {
            return text;
        }

        var bytes = 0;
        var index = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > maxBytes)
            {
                break;
            }

            bytes += rune.Utf8SequenceLength;
            index += rune.Utf16SequenceLength;
        }

        return text[..index];
    }
}
