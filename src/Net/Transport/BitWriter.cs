namespace Net.Transport;

/// <summary>
/// Packs values of any width from 1 to 32 bits one after another, least significant bit first,
/// so a state takes the bits its ranges need rather than whole bytes per value.
/// </summary>
public sealed class BitWriter
{
    private readonly List<byte> _bytes = [];
    private ulong _scratch;
    private int _scratchBits;

    /// <summary>Bits written so far.</summary>
    public int BitLength { get; private set; }

    /// <summary>The bytes the bits take, the last one padded with zeros.</summary>
    public int ByteLength => (BitLength + 7) / 8;

    public BitWriter Bits(uint value, int count)
    {
        if (count is < 1 or > 32)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A value takes 1 to 32 bits.");
        }

        var mask = count == 32 ? uint.MaxValue : (1u << count) - 1;
        if ((value & ~mask) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The value needs more than {count} bits.");
        }

        _scratch |= (ulong)value << _scratchBits;
        _scratchBits += count;
        BitLength += count;
        while (_scratchBits >= 8)
        {
            _bytes.Add((byte)_scratch);
            _scratch >>= 8;
            _scratchBits -= 8;
        }

        return this;
    }

    public BitWriter Bool(bool value) => Bits(value ? 1u : 0u, 1);

    /// <summary>A signed value in two's complement of <paramref name="count"/> bits; it must fit.</summary>
    public BitWriter Signed(int value, int count)
    {
        var limit = 1L << (count - 1);
        if (value < -limit || value >= limit)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The value needs more than {count} bits.");
        }

        var mask = count == 32 ? uint.MaxValue : (1u << count) - 1;
        return Bits(unchecked((uint)value) & mask, count);
    }

    /// <summary>The packed bytes, the last one padded with zeros.</summary>
    public byte[] ToArray()
    {
        var result = new byte[ByteLength];
        _bytes.CopyTo(result);
        if (_scratchBits > 0)
        {
            result[^1] = (byte)_scratch;
        }

        return result;
    }
}
