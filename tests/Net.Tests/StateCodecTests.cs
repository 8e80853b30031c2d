/*
 * Checks that StateCodec carries an object's words from a host replica to client replicas, using
 * byte arrays in place of a network. Encode compares a tick's words with the host replica, writes
 * the changes and moves the replica on; Decode reads those bytes and applies them to a client.
 * Updates must be decoded in the order they were encoded, since each builds on the state left by
 * the last. Other tests cover the variable-length numbers, and feed damaged updates to the reader,
 * which must yield word indices in range or throw MalformedMessageException.
 */
using Net.Objects;
using Net.Sessions;
using Net.Transport;

namespace Net.Tests;

/// <summary>The state update coding, host to client, without a network: what goes in comes out, within bounds.</summary>
public sealed class StateCodecTests
{
    private const int Ticks = 120;

    /// <summary>The value of word <c>w</c> of an object at tick <c>t</c>, for patterns a game produces and the awkward edges.</summary>
    public static TheoryData<string, int, Func<int, int, int>> Patterns => new()
    {
        { "steady motion", 7, (t, w) => (w * 1000) + (t * (160 + w)) },
        { "accelerating", 7, (t, w) => t * t * (w - 3) },
        { "set now and then", 36, (t, w) => t / 17 * (w + 1) },
        { "wrapping at the ends", 4, (t, w) => unchecked(int.MaxValue - 2 + (t * (w + 1) * 1_000_003)) },
        { "jumping between extremes", 3, (t, w) => (t + w) % 3 == 0 ? int.MinValue : int.MaxValue },
        { "one word far in a large object", 2048, (t, w) => w == 2000 ? t : 0 },
        { "every other word", 64, (t, w) => w % 2 == 0 ? t * w : 0 },
        { "sparse runs", 300, (t, w) => w % 37 < 3 ? t * 5 : w },
        { "still for a while, then moving", 7, (t, w) => t is > 30 and < 60 ? 500 : t * 40 * w },
        { "random", 40, (t, w) => HashOf(t, w) },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Every_update_decodes_to_the_hosts_words_and_a_late_joiner_keeps_up(string pattern, int wordCount, Func<int, int, int> value)
    {
        _ = pattern;
        var host = new ReplicaState(wordCount);
        var client = new ReplicaState(wordCount);
        var lateJoiners = new List<ReplicaState>();
        for (var tick = 1; tick <= Ticks; tick++)
        {
            var now = Enumerable.Range(0, wordCount).Select(w => value(tick, w)).ToArray();

            // One joins after a tick that updated the object, one after a tick that left it out.
            if (tick is 50 or 56)
            {
                // Taken before this tick is encoded, so the joiner starts from the words of tick
                // 49 or 55 and then decodes the same update as the first client. Tick 55 is a
                // multiple of 11, so nothing was sent for it.
                lateJoiners.Add(JoinLate(host, wordCount, tick));
            }

            // Some ticks the host sends nothing for this object (it did not change or was left out).
            var bytes = tick % 11 == 0 ? null : Encode(host, now, tick);
            // Null on a skipped tick, and also when no word changed: in "set now and then", t / 17
            // stays 1 from tick 17 to 33, so tick 18 sends nothing.
            if (bytes is not null)
            {
                Decode(bytes, client, wordCount, tick);
                lateJoiners.ForEach(joiner => Decode(bytes, joiner, wordCount, tick));
                Assert.Equal(now, client.Words);
            }

            // Compared with the host's replica rather than with now, because on a skipped tick now
            // has moved on while the replica has not.
            Assert.Equal(host.Words, client.Words);
            Assert.All(lateJoiners, joiner => Assert.Equal(host.Words, joiner.Words));
        }
    }

    /// <summary>
    /// The first word moves 160 a tick, which zigzags to 320 and would need two bytes as a plain
    /// difference, so one byte a word holds only if steady motion is coded more tightly than that.
    /// Ticks 1 and 2 are not checked.
    /// </summary>
    [Fact]
    public void A_steadily_moving_body_costs_a_byte_a_changed_word_after_its_first_tick()
    {
        var host = new ReplicaState(7);
        var sizes = new List<int>();
        for (var tick = 1; tick <= 20; tick++)
        {
            // Five words ramp by hundreds of steps a tick, two stay put.
            var now = new[] { 160 * tick, -250 * tick, 360 * tick, 8000 + tick, -3000 - (2 * tick), 18000, 3 };
            sizes.Add(Encode(host, now, tick)!.Length);
        }

        // Word set header and mask: 2 bytes, then one byte for each of the five words.
        Assert.All(sizes.Skip(2), size => Assert.Equal(2 + 5, size));
    }

    /// <summary>
    /// In order: six bytes where 32 bits need at most five, a fifth byte that reaches past bit 31,
    /// a byte that promises another, and no bytes.
    /// </summary>
    public static TheoryData<byte[]> BadNumbers => new()
    {
        new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 },
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F },
        new byte[] { 0x80 },
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_variable_length_number_that_is_too_long_too_large_or_cut_off_is_malformed(byte[] bytes) =>
        Assert.Throws<MalformedMessageException>(() => new PacketReader(bytes).ReadVarUInt());

    /// <summary>
    /// Zigzag maps 63 to 126 and -64 to 127, the last values to fit seven bits, while 64 becomes
    /// 128 and takes a second byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(63)]
    [InlineData(-64)]
    [InlineData(64)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_signed_number_survives_the_variable_length_form(int value)
    {
        var bytes = new PacketWriter().VarInt(value).ToArray();
        var reader = new PacketReader(bytes);
        Assert.Equal(value, reader.ReadVarInt());
        Assert.True(reader.AtEnd);
        Assert.Equal(PacketWriter.VarUIntLength(PacketWriter.ZigZag(value)), bytes.Length);
    }

    /// <summary>
    /// The fixed seed makes a failing input repeat on the next run. Only MalformedMessageException
    /// is caught, so an index error from Read or Apply fails the test.
    /// </summary>
    [Fact]
    public void Mutated_and_random_updates_decode_within_the_objects_words_or_are_malformed()
    {
        var random = new Random(4321);
        var seeds = new List<byte[]>();
        foreach (var wordCount in new[] { 7, 36, 300 })
        {
            var host = new ReplicaState(wordCount);
            for (var tick = 1; tick <= 4; tick++)
            {
                seeds.Add(Encode(host, Enumerable.Range(0, wordCount).Select(w => w % (tick + 2) == 0 ? HashOf(tick, w) : 0).ToArray(), tick)!);
            }
        }

        for (var i = 0; i < 50_000; i++)
        {
            var bytes = PacketMutator.Mutate(random, seeds[i % seeds.Count]);
            // Chosen apart from the seed's own size, so an update of a 300-word object may be read
            // against 7 words, where its indices run out of range.
            var limit = new[] { 7, 36, 300, SessionHandle.MaxWordsPerObject }[random.Next(4)];
            try
            {
                var update = StateCodec.Read(new PacketReader(bytes), 1, limit, whole: random.Next(2) == 0);
                Assert.NotEmpty(update.Words);
                Assert.All(update.Words, w => Assert.InRange(w, 0, limit - 1));
                // Holds only if the indices come strictly ascending, without repeats.
                Assert.Equal(update.Words.Distinct().Order(), update.Words);
                StateCodec.Apply(update, new ReplicaState(limit), tick: 1);
            }
            catch (MalformedMessageException)
            {
                // Dropped, as the session drops a malformed frame.
            }
        }
    }

    private static ReplicaState JoinLate(ReplicaState host, int wordCount, int nextTick)
    {
        var writer = new PacketWriter();
        StateCodec.WriteWhole(writer, host, nextTick);
        var joiner = new ReplicaState(wordCount);
        // Applied as tick nextTick - 1, so the joiner stands just before the update it decodes
        // next.
        StateCodec.Apply(StateCodec.Read(new PacketReader(writer.ToArray()), 1, wordCount, whole: true), joiner, nextTick - 1);
        return joiner;
    }

    /// <summary>The host's side of a tick: null when nothing changed, else the update; the host's replica moves on.</summary>
    private static byte[]? Encode(ReplicaState host, int[] now, int tick)
    {
        var words = StateCodec.ChangedWords(now, host);
        if (words.Count == 0)
        {
            return null;
        }

        var writer = new PacketWriter();
        StateCodec.WriteChanges(writer, host, now, words, tick);
        // Comes after WriteChanges, which codes the words against the replica as it was; advancing
        // first would lose the state the client still holds.
        host.Advance(words, words.Select(w => now[w]).ToList(), tick);
        return writer.ToArray();
    }

    private static void Decode(byte[] bytes, ReplicaState client, int wordCount, int tick)
    {
        var reader = new PacketReader(bytes);
        var update = StateCodec.Read(reader, 1, wordCount, whole: false);
        // Leftover bytes fail here, before the client's words are touched.
        reader.ExpectEnd();
        StateCodec.Apply(update, client, tick);
    }

    private static int HashOf(int tick, int word) => unchecked((int)(((uint)tick * 2654435761u) ^ ((uint)word * 40503u * 2246822519u)));
}
