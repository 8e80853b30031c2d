/*
 * Pins the bit layout that TickStatesCodec gives a tick's head and its every-tick words, both as
 * round trips and as exact or greatest sizes. The tests write into a BitWriter, turn it into bytes
 * through Reader and read them back, handing the reading side the baseline it is supposed to hold.
 * The theories for malformed input build their bytes by hand through Head, and Words forwards to
 * it, so they depend on field widths and order as well as on values. A change to the format
 * therefore has to be carried into the size sums and the handwritten bits together.
 */
using Net.Sessions;
using Net.Transport;

namespace Net.Tests;

/// <summary>The head of a tick's unreliable states and the objects' every-tick words, bit-packed against an acknowledged tick.</summary>
public sealed class TickStatesCodecTests
{
    /// <summary>
    /// The tick the client is taken to have acknowledged; rows change single fields of it, so
    /// fields they leave alone equal the baseline. Its low byte, 1,000 &amp; 0xFF = 232, is what a
    /// head names its baseline by.
    /// </summary>
    private static readonly TickStatesHeader Acknowledged = new(Tick: 1_000, Part: 0, Parts: 1, ReliableCount: 40, AckedInput: 990, HeldTicks: 1);

    /// <summary>
    /// The last number is an upper bound, not an exact size, written as a sum of field widths: 14
    /// is the baseline flag, 8 bits of the baseline's tick and 5 bits of distance, and 34 is a
    /// 2-bit form with a 32-bit value. Tick 1,031 lies 31 after the baseline, the largest distance
    /// 5 bits can hold.
    /// </summary>
    public static TheoryData<string, TickStatesHeader, bool, int> Heads => new()
    {
        // Name, head, against the acknowledged tick, the most bits it may take.
        { "the next ticks of a quiet race", Acknowledged with { Tick = 1_003, AckedInput = 993 }, true, 8 + 5 + 1 + 1 + 1 + 2 + 6 + 6 + 2 },
        { "a tick after a burst of reliable messages", Acknowledged with { Tick = 1_031, ReliableCount = 4_000, AckedInput = 5_000, HeldTicks = 300 }, true, 14 + 1 + (3 * 34) },
        { "the third of five parts", Acknowledged with { Tick = 1_001, Part = 2, Parts = 5 }, true, 14 + 9 + 6 + 6 + 6 },
        { "words carried on from a tick 3 before the baseline", Acknowledged with { Tick = 1_002, TrendAge = 3 }, true, 14 + 5 + 1 + 6 + 6 + 6 },
        { "the first tick a client gets, whole", new TickStatesHeader(77_777_777, 0, 1, 3, 0, 0), false, 1 + 32 + 1 + (3 * 34) },
        { "counts that went back (a host restarted its numbering) go whole", Acknowledged with { Tick = 1_002, ReliableCount = 2, AckedInput = 1 }, true, 14 + 1 + (3 * 34) },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void A_head_comes_back_exactly_in_few_bits(string name, TickStatesHeader header, bool againstBaseline, int maxBits)
    {
        // The name only labels the row in the test report; the discard counts as a use of the
        // parameter.
        _ = name;
        var writer = new BitWriter();
        TickStatesCodec.WriteHeader(writer, header, againstBaseline ? Acknowledged : null);

        // The reader gets just the low byte of the baseline's tick and asks this callback for the
        // full header. It answers for 232 alone, so a wrong byte from the writer would leave the
        // head without a baseline.
        var read = TickStatesCodec.ReadHeader(Reader(writer), low => low == (Acknowledged.Tick & 0xFF) ? Acknowledged : null, out var baseline);

        Assert.Equal(header, read);
        // A head sent whole must also report no baseline, because the caller would otherwise read
        // what follows against one.
        Assert.Equal(againstBaseline ? Acknowledged : null, baseline);
        Assert.InRange(writer.BitLength, 1, maxBits);
    }

    [Fact]
    public void Words_go_as_changes_against_the_baseline_where_it_has_them_and_whole_otherwise()
    {
        // The four objects cover the cases: 3 has one word changed by 20 and one unchanged, 4
        // moves too far for a short change, 5 is missing from the baseline, and 9 shrinks from
        // three words to two.
        var baseline = new Dictionary<uint, int[]> { [3] = [16_000, 5], [4] = [-2], [9] = [1, 2, 3] };
        var now = new List<(uint, int[])> { (3, [16_020, 5]), (4, [-2_000_000_000]), (5, [7]), (9, [1, 2]) };
        var writer = new BitWriter();
        TickStatesCodec.WriteWords(writer, now, baseline);

        var read = TickStatesCodec.ReadWords(Reader(writer), baseline);

        Assert.Equal(now.Select(n => n.Item1), read.Keys);
        Assert.All(now, n => Assert.Equal(n.Item2, read[n.Item1]));

        // The count 6 bits; object 3 its id (9), length (6), flag and two forms with one 6-bit
        // change (11); 4 a value whole (1 + 6 + 1 + 34); 5 is new (1 + 1 + 1 + 34); 9 changed its
        // length (9 + 6 + 1 + 68), so both go whole.
        Assert.Equal(6 + 26 + 42 + 37 + 84, writer.BitLength);

        // Without the baseline the receiver cannot take the change of object 3 and says so.
        var error = Assert.Throws<MalformedMessageException>(() => TickStatesCodec.ReadWords(Reader(writer), null));
        // Object 3 is first in the message and was written as a change, so reading stops there and
        // the error names it.
        Assert.Contains("object 3", error.Message);
    }

    /// <summary>
    /// The prediction is the baseline plus its slope times the ticks since. In the first row 300
    /// over 2 ticks is 150 a tick, so 16,450 is hit exactly and costs only the 2-bit form. In the
    /// second 300 over 3 ticks gives 16,400, and the 20 left over takes 2 + 6 bits.
    /// </summary>
    [Theory]
    [InlineData(16_000, 16_300, 2, 16_450, 2)] // speeding up steadily: the line through both holds it
    [InlineData(16_000, 16_300, 3, 16_420, 8)] // off the line by 20: a 6-bit change (against the baseline, 120, 14 bits)
    [InlineData(16_000, 16_000, 1, 16_000, 2)] // standing
    public void An_every_tick_word_is_carried_on_along_the_line_through_the_two_acknowledged_ticks(int older, int baseline, int olderAge, int now, int maxBits)
    {
        // The baseline is olderAge ticks after the older tick; now is one tick after the baseline.
        var trend = new WordTrend(new Dictionary<uint, int[]> { [5] = [older] }, olderAge, 1);
        var baselines = new Dictionary<uint, int[]> { [5] = [baseline] };
        var writer = new BitWriter();
        TickStatesCodec.WriteWords(writer, [(5, [now])], baselines, trend);

        // Writer and reader must be given the same trend as well as the same baselines, since only
        // the distance from the predicted value travels.
        Assert.Equal([now], TickStatesCodec.ReadWords(Reader(writer), baselines, trend)[5]);

        // The count (6), the id (9), the length (6), the baseline flag: then the word's form and change.
        Assert.InRange(writer.BitLength - (6 + 9 + 6 + 1), 2, maxBits);
    }

    [Fact]
    public void The_largest_first_part_fits_the_transports_smallest_datagram()
    {
        // Every value whole and every id far from the one before: the most a part can take.
        var writer = new BitWriter();
        // Passing no baseline forces the tick and the counts to go whole, and part 15 of 16 is the
        // highest index that 4 bits can carry.
        TickStatesCodec.WriteHeader(writer, new TickStatesHeader(int.MaxValue, 15, 16, int.MaxValue, int.MaxValue, int.MaxValue), null);
        var extreme = new QuantizedBody2D((1 << 26) - 1, -((1 << 26) - 1), (1 << 27) - 1, (1 << 16) - 1, -((1 << 16) - 1), (1 << 16) - 1, QuantizedBody2D.TeleportModulus - 1);
        BodyStateCodec.Write(writer, [.. Enumerable.Range(0, SessionHandle.BodiesPerPart).Select(i => ((uint)i * 100_000 + 70_000, extreme))], null, 0, 0.02);
        // One word for each object is the dearest split, as every word then pays for an id, a
        // length and a flag of its own. Raising EveryTickWordsPerTick or BodiesPerPart makes this
        // part larger and can break the limit below.
        TickStatesCodec.WriteWords(writer, [.. Enumerable.Range(0, SessionHandle.EveryTickWordsPerTick).Select(i => ((uint)i * 100_000 + 70_000, new[] { int.MinValue }))], null);

        // With the message's type byte and the transport's own byte for an unreliable datagram.
        Assert.InRange(writer.ByteLength + 2, 1, 1_024);
    }

    /// <summary>
    /// The bits follow the head's order: baseline flag, then either 8 bits of tick and 5 of
    /// distance or a whole 32-bit tick. 0x11 is not the 232 the callback knows, a distance of 0
    /// would make a tick its own baseline, and 0x8000_0000 is one more than an int can hold.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "nothing at all", [] },
        { "a change against a tick the client does not hold", Head(h => h.Bool(true).Bits(0x11, 8).Bits(3, 5)) },
        { "words carried on from the baseline itself", Head(h => h.Bool(true).Bits((uint)(Acknowledged.Tick + 1) & 0xFF, 8).Bits(1, 5).Bool(true).Bits(0, 5)) },
        { "a change against the tick itself", Head(h => h.Bool(true).Bits((uint)Acknowledged.Tick & 0xFF, 8).Bits(0, 5)) },
        { "a tick past the largest", Head(h => h.Bool(false).Bits(0x8000_0000, 32)) },
        { "a part past the parts", Head(h => h.Bool(false).Bits(5, 32).Bool(true).Bits(4, 4).Bits(3, 4)) },
        { "a count grown past the largest", Head(h => h.Bool(false).Bits(5, 32).Bool(false).Bits(3, 2).Bits(0xFFFF_FFFF, 32)) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_head_is_refused(string name, byte[] bytes)
    {
        _ = name;
        Assert.Throws<MalformedMessageException>(() =>
            TickStatesCodec.ReadHeader(new BitReader(bytes, 0, bytes.Length), low => low == (Acknowledged.Tick & 0xFF) ? Acknowledged : null, out _));
    }

    /// <summary>
    /// An entry is an id, a length, a baseline flag and the words. A single true bit in place of
    /// the length repeats that of the object before, so on the first object it yields no words at
    /// all.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedWords => new()
    {
        { "more objects than any tick holds", Words(w => w.Bits(3, 2).Bits(1_024, 32)) },
        { "an object of no words", Words(w => w.Bits(1, 2).Bits(1, 4).Bool(false).Bits(0, 2).Bits(0, 6).Bool(true)) },
        { "a word changed that has no baseline", Words(w => w.Bits(1, 2).Bits(1, 4).Bool(false).Bits(0, 2).Bits(0, 6).Bool(false).Bits(0, 5).Bool(false).Bits(1, 2).Bits(0, 6)) },
        { "ids that do not ascend", Words(w => w.Bits(2, 2).Bits(2, 4).Bool(false).Bits(0, 2).Bits(5, 6).Bool(false).Bits(0, 5).Bool(false).Bits(3, 2).Bits(0, 32).Bool(false).Bits(2, 2).Bits(1, 32)) },
        { "a count past the objects that follow", Words(w => w.Bits(1, 2).Bits(9, 4)) },
    };

    [Theory]
    [MemberData(nameof(MalformedWords))]
    public void Malformed_words_are_refused(string name, byte[] bytes)
    {
        _ = name;
        Assert.Throws<MalformedMessageException>(() => TickStatesCodec.ReadWords(new BitReader(bytes, 0, bytes.Length), new Dictionary<uint, int[]> { [1] = [0] }));
    }

    /// <summary>
    /// Input from the network may fail in one way only: any other exception, such as an index out
    /// of range, leaves the loop and fails the test. Failed assertions are not caught either, so
    /// whatever does parse must keep its ranges.
    /// </summary>
    [Fact]
    public void Random_bytes_never_escape_as_anything_but_a_refusal()
    {
        // The fixed seed makes a failing input come back on the next run.
        var random = new Random(7);
        var baseline = new Dictionary<uint, int[]> { [1] = [0], [2] = [1, 2] };
        for (var i = 0; i < 5_000; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 47 bytes and include empty
            // input.
            var bytes = new byte[random.Next(0, 48)];
            random.NextBytes(bytes);
            try
            {
                var reader = new BitReader(bytes, 0, bytes.Length);
                var header = TickStatesCodec.ReadHeader(reader, low => low == (Acknowledged.Tick & 0xFF) ? Acknowledged : null, out _);
                Assert.InRange(header.Part, 0, header.Parts - 1);
                // The same reader goes on from the bit where the head ended, so the words seldom
                // start on a byte boundary.
                var words = TickStatesCodec.ReadWords(reader, baseline);
                Assert.InRange(words.Count, 0, TickStatesCodec.MaxObjects);
                Assert.All(words.Values, v => Assert.InRange(v.Length, 1, TickStatesCodec.MaxWordsPerObject));
            }
            catch (MalformedMessageException)
            {
            }
        }
    }

    /// <summary>
    /// Builds bytes field by field without the codec's own writer, so a row can hold values that no
    /// valid header would have.
    /// </summary>
    private static byte[] Head(Action<BitWriter> write)
    {
        var writer = new BitWriter();
        write(writer);
        return writer.ToArray();
    }

    private static byte[] Words(Action<BitWriter> write) => Head(write);

    /// <summary>
    /// The reader is bounded by whole bytes, so up to 7 padding bits may follow the last one
    /// written.
    /// </summary>
    private static BitReader Reader(BitWriter writer)
    {
        var bytes = writer.ToArray();
        return new BitReader(bytes, 0, bytes.Length);
    }
}
