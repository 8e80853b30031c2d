/*
 * Unpacks values from a byte range, lowest bit first, through one cursor that every read moves
 * forward. The data carries no widths, so a caller must repeat the writer's widths in the writer's
 * order, then call ExpectEnd to confirm that nothing was missed.
 */
namespace Net.Transport;

/// <summary>
/// Reads what a <see cref="BitWriter"/> packed. Every read checks the bits left; running past the
/// end, or padding that is not zero, throws <see cref="MalformedMessageException"/>.
/// </summary>
public sealed class BitReader
{
    private readonly byte[] _data;
    private readonly int _startBit;
    private readonly int _endBit;
    private int _bit;

    public BitReader(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || count < 0 || offset + count > data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "The range lies outside the data.");
        }

        _data = data;
        _startBit = _bit = offset * 8;
        _endBit = (offset + count) * 8;
    }

    public int RemainingBits => _endBit - _bit;

    public int BitsRead => _bit - _startBit;

    public uint ReadBits(int count)
    {
        if (count is < 1 or > 32)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A value takes 1 to 32 bits.");
        }

        // Checked before the cursor moves, so a failed read consumes nothing.
        if (count > RemainingBits)
        {
            throw new MalformedMessageException($"A {count}-bit value past the end ({RemainingBits} bits left).");
        }

        ulong value = 0;
        for (var read = 0; read < count;)
        {
            // Each pass takes what the current byte still offers: 5 bits from bit 6 are 2 from
            // this byte, then 3 from the next, placed above them.
            var inByte = _bit & 7;
            var take = Math.Min(8 - inByte, count - read);
            var bits = (uint)(_data[_bit >> 3] >> inByte) & ((1u << take) - 1);
            value |= (ulong)bits << read;
            read += take;
            _bit += take;
        }

        return (uint)value;
    }

    public bool ReadBool() => ReadBits(1) != 0;

    public int ReadSigned(int count)
    {
        var raw = ReadBits(count);
        var shift = 32 - count;
        // The arithmetic right shift copies the sign bit down: 6 bits holding 62 become -2.
        return unchecked((int)(raw << shift)) >> shift;
    }

    /// <summary>Checks that only the zero padding of the last byte is left.</summary>
    public void ExpectEnd()
    {
        if (RemainingBits >= 8)
        {
            throw new MalformedMessageException($"{RemainingBits / 8} bytes left over after a packed state.");
        }

        // ReadBits rejects a width of 0, so a state ending on a byte boundary must skip it.
        if (RemainingBits > 0 && ReadBits(RemainingBits) != 0)
        {
            throw new MalformedMessageException("The padding of a packed state is not zero.");
        }
    }
}
