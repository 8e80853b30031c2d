/*
 * Round-trips input histories through InputHistoryCodec and feeds its reader broken messages. The
 * first theory writes numbered inputs, reads them back from a copy of the written bytes, and
 * checks sequences, contents and size. The second skips the writer and hands raw bytes to the
 * reader, which must throw MalformedMessageException.
 */
using Net.Sessions;
using Net.Transport;

namespace Net.Tests;

/// <summary>A client's last few inputs as one small message.</summary>
public sealed class InputHistoryCodecTests
{
    /// <summary>
    /// The limits are tight enough to show whether repeats are shared and trailing zeros cut. The
    /// gas held four times has to fit in 5 bytes, the same as one input alone, and two different
    /// 4-byte inputs in 8.
    /// </summary>
    public static TheoryData<string, byte[][], int> Histories => new()
    {
        // Name, inputs oldest first (sequences 7, 8, ...), the most bytes the coded history may take.
        { "the gas held", [[1, 0, 0, 0], [1, 0, 0, 0], [1, 0, 0, 0], [1, 0, 0, 0]], 5 },
        { "the gas, then a flip as well", [[1, 0, 0, 0], [1, 0, 0, 0], [5, 0, 0, 0], [5, 0, 0, 0]], 8 },
        { "nothing pressed", [[0, 0, 0, 0], [0, 0, 0, 0]], 4 },
        { "a single input", [[3, 0, 0, 0]], 5 },
        { "a wide record", [[1, 2, 3, 4, 5, 6, 7, 8], [9, 0, 0, 0, 0, 0, 0, 1]], 22 },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_history_comes_back_as_it_was_sent_in_few_bytes(string name, byte[][] inputs, int maxBytes)
    {
        _ = name;
        var sent = inputs.Select((bytes, i) => (Sequence: 7 + i, Bytes: bytes)).ToList();
        var writer = new PacketWriter();
        InputHistoryCodec.Write(writer, sent);

        var read = InputHistoryCodec.Read(new PacketReader(writer.Data.CopyData()));

        Assert.Equal(sent.Select(s => s.Sequence), read.Select(r => r.Sequence));
        Assert.Equal(sent.Select(s => s.Bytes), read.Select(r => r.Bytes));
        Assert.InRange(writer.Length, 1, maxBytes);
    }

    /// <summary>
    /// Each row breaks one rule, so a row that stops throwing points at the check that was lost. In
    /// the flag row, 1 | (1 &lt;&lt; 3) is 9: a count of 1 with a bit set above it for an input
    /// that does not exist.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "no inputs", [7, 0] },
        { "five inputs", [7, 5] },
        { "sequences before the first", [2, 3, 4, 1, 1, 4, 1, 1, 4, 1, 1] },
        { "a same-as flag past the count", [7, 1 | (1 << 3), 4, 1, 1] },
        { "an input longer than a record may be", [7, 1, 65, 0] },
        { "more bytes kept than the input has", [7, 1, 2, 3, 1, 1, 1] },
        { "cut short", [7, 1, 4, 2, 1] },
        { "trailing bytes", [7, 1, 4, 1, 1, 9] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_history_is_refused(string name, byte[] bytes)
    {
        _ = name;
        Assert.Throws<MalformedMessageException>(() => InputHistoryCodec.Read(new PacketReader(bytes)));
    }
}
