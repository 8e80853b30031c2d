using System.Buffers.Binary;
using System.Text;

namespace Net.Transport;

/// <summary>
/// Reads a received message. Every read checks the bytes left and every length, count or index
/// is checked against a bound before use; a violation throws <see cref="MalformedMessageException"/>.
/// </summary>
public sealed class PacketReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly byte[] _data;
    private readonly int _end;
    private int _position;

    public PacketReader(byte[] data)
        : this(data, 0, data?.Length ?? 0)
    {
    }

    public PacketReader(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        _position = offset;
        _end = offset + count;
    }

    public int Remaining => _end - _position;

    public bool AtEnd => _position >= _end;

    public byte ReadByte()
    {
        Need(1);
        return _data[_position++];
    }

    public bool ReadBool()
    {
        var value = ReadByte();
        return value switch
        {
            0 => false,
            1 => true,
            _ => throw new MalformedMessageException($"A flag byte holds {value}."),
        };
    }

    public ushort ReadUShort()
    {
        Need(2);
        var value = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_position));
        _position += 2;
        return value;
    }

    public int ReadInt()
    {
        Need(4);
        var value = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_position));
        _position += 4;
        return value;
    }

    public uint ReadUInt() => unchecked((uint)ReadInt());

    public float ReadFloat()
    {
        var value = BitConverter.Int32BitsToSingle(ReadInt());
        if (!float.IsFinite(value))
        {
            throw new MalformedMessageException("A number is not finite.");
        }

        return value;
    }

    /// <summary>An int that must lie in [min, max].</summary>
    public int ReadInt(int min, int max, string what)
    {
        var value = ReadInt();
        if (value < min || value > max)
        {
            throw new MalformedMessageException($"{what} {value} lies outside {min}..{max}.");
        }

        return value;
    }

    /// <summary>A count or length of at most <paramref name="max"/>, sent as two bytes.</summary>
    public int ReadCount(int max, string what)
    {
        int value = ReadUShort();
        if (value > max)
        {
            throw new MalformedMessageException($"{what} {value} exceeds {max}.");
        }

        return value;
    }

    /// <summary>A number written by <see cref="PacketWriter.VarUInt"/>; more than 5 bytes or more than 32 bits is malformed.</summary>
    public uint ReadVarUInt()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var next = ReadByte();
            if (shift == 28 && next > 0x0F)
            {
                throw new MalformedMessageException("A variable-length number exceeds 32 bits.");
            }

            value |= (uint)(next & 0x7F) << shift;
            if (next < 0x80)
            {
                return value;
            }
        }

        throw new MalformedMessageException("A variable-length number runs over 5 bytes.");
    }

    public int ReadVarInt()
    {
        var folded = ReadVarUInt();
        return unchecked((int)(folded >> 1) ^ -(int)(folded & 1));
    }

    /// <summary>A variable-length number that must lie in [0, max].</summary>
    public int ReadVarCount(int max, string what)
    {
        var value = ReadVarUInt();
        if (value > (uint)max)
        {
            throw new MalformedMessageException($"{what} {value} exceeds {max}.");
        }

        return (int)value;
    }

    /// <summary>UTF-8 text of at most <paramref name="maxBytes"/> bytes; invalid UTF-8 is malformed.</summary>
    public string ReadText(int maxBytes)
    {
        var length = ReadCount(maxBytes, "Text length");
        Need(length);
        try
        {
            var text = StrictUtf8.GetString(_data, _position, length);
            _position += length;
            return text;
        }
        catch (DecoderFallbackException e)
        {
            throw new MalformedMessageException("Text is not valid UTF-8.", e);
        }
    }

    /// <summary>The bytes left in the message, all of them.</summary>
    public byte[] ReadRest()
    {
        var bytes = _data.AsSpan(_position, Remaining).ToArray();
        _position = _end;
        return bytes;
    }

    public byte[] ReadBytes(int maxBytes)
    {
        var length = ReadCount(maxBytes, "Byte block length");
        Need(length);
        var bytes = _data.AsSpan(_position, length).ToArray();
        _position += length;
        return bytes;
    }

    /// <summary>Throws unless every byte was consumed: trailing bytes mean a wrong or forged message.</summary>
    public void ExpectEnd()
    {
        if (!AtEnd)
        {
            throw new MalformedMessageException($"{Remaining} bytes follow the end of the message.");
        }
    }

    private void Need(int count)
    {
        if (count < 0 || _end - _position < count)
        {
            throw new MalformedMessageException($"The message ends {count - (_end - _position)} bytes early.");
        }
    }
}
