using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// Bit-packs the parts of a tick's unreliable states that are not bodies: the head of the datagram
/// and the objects' every-tick words. Against a baseline the client acknowledged, the tick costs its
/// low byte and the baseline's age, and each count the 2-bit form of its growth since the baseline
/// (none, 4 or 12 bits, or the value whole); each word the 2-bit form of its change (none, 6 or 12
/// bits, or the value whole). Without a baseline everything goes whole. Decoding bounds every count
/// and needs ascending object ids, failing with <see cref="MalformedMessageException"/>.
/// </summary>
internal static class TickStatesCodec
{
    public const int MaxAge = (1 << AgeBits) - 1;

    /// <summary>The most objects with every-tick words one tick may hold.</summary>
    public const int MaxObjects = 1023;

    /// <summary>The most every-tick words one object may have.</summary>
    public const int MaxWordsPerObject = 1 << WordCountBits;

    private const int AgeBits = 5;
    private const int PartBits = 4;
    private const int WordCountBits = 5;
    private const int Same = 0;
    private const int Small = 1;
    private const int Medium = 2;
    private const int Whole = 3;
    private const int SmallGrowthBits = 4;
    private const int MediumGrowthBits = 12;
    private const int SmallChangeBits = 6;
    private const int MediumChangeBits = 12;

    /// <summary>Writes the head; <paramref name="baseline"/> is the head of the acknowledged tick, or null.</summary>
    public static void WriteHeader(BitWriter writer, TickStatesHeader header, TickStatesHeader? baseline)
    {
        var age = baseline is { } b ? header.Tick - b.Tick : 0;
        if (baseline is not null && age is < 1 or > MaxAge)
        {
            throw new ArgumentOutOfRangeException(nameof(baseline), age, $"A baseline is 1 to {MaxAge} ticks old.");
        }

        writer.Bool(baseline is not null);
        if (baseline is not null)
        {
            writer.Bits((uint)header.Tick & 0xFF, 8).Bits((uint)age, AgeBits);
            if (header.TrendAge is < 0 or > MaxAge)
            {
                throw new ArgumentOutOfRangeException(nameof(header), header.TrendAge, $"An older baseline is 1 to {MaxAge} ticks before the baseline.");
            }

            writer.Bool(header.TrendAge > 0);
            if (header.TrendAge > 0)
            {
                writer.Bits((uint)header.TrendAge, AgeBits);
            }
        }
        else
        {
            writer.Bits(NonNegative(header.Tick), 32);
        }

        writer.Bool(header.Parts > 1);
        if (header.Parts > 1)
        {
            writer.Bits((uint)header.Part, PartBits).Bits((uint)header.Parts - 1, PartBits);
        }

        WriteCount(writer, header.ReliableCount, baseline?.ReliableCount ?? 0);
        WriteCount(writer, header.AckedInput, baseline?.AckedInput ?? 0);
        WriteCount(writer, header.HeldTicks, 0);
    }

    /// <summary>
    /// Reads a head. <paramref name="baselineByLowByte"/> finds the complete tick this client holds
    /// whose tick has the given low byte (its history is shorter than 256 ticks, so there is one at most).
    /// </summary>
    public static TickStatesHeader ReadHeader(BitReader reader, Func<int, TickStatesHeader?> baselineByLowByte, out TickStatesHeader? baseline)
    {
        baseline = null;
        int tick;
        var trendAge = 0;
        if (reader.ReadBool())
        {
            var low = (int)reader.ReadBits(8);
            var age = (int)reader.ReadBits(AgeBits);
            if (age == 0)
            {
                throw new MalformedMessageException("A change against the tick itself.");
            }

            baseline = baselineByLowByte((low - age) & 0xFF)
                ?? throw new MalformedMessageException($"States against a tick {age} ticks old that this client does not hold.");
            tick = baseline.Value.Tick + age;
            if (reader.ReadBool() && (trendAge = (int)reader.ReadBits(AgeBits)) == 0)
            {
                throw new MalformedMessageException("An older baseline that is the baseline itself.");
            }
        }
        else
        {
            tick = ReadNonNegative(reader, "Tick");
        }

        var (part, parts) = (0, 1);
        if (reader.ReadBool())
        {
            (part, parts) = ((int)reader.ReadBits(PartBits), (int)reader.ReadBits(PartBits) + 1);
            if (part >= parts)
            {
                throw new MalformedMessageException($"Part {part} of {parts}.");
            }
        }

        var reliable = ReadCount(reader, baseline?.ReliableCount ?? 0, "Reliable count");
        var acked = ReadCount(reader, baseline?.AckedInput ?? 0, "Input sequence");
        var held = ReadCount(reader, 0, "Ticks held");
        return new TickStatesHeader(tick, part, parts, reliable, acked, held, trendAge);
    }

    /// <summary>Writes each object's every-tick words in ascending id order, against the same object in the baseline where it has as many.</summary>
    public static void WriteWords(BitWriter writer, IReadOnlyList<(uint Id, int[] Values)> objects, IReadOnlyDictionary<uint, int[]>? baseline, WordTrend? trend = null)
    {
        if (objects.Count > MaxObjects)
        {
            throw new ArgumentOutOfRangeException(nameof(objects), objects.Count, $"At most {MaxObjects} objects a tick.");
        }

        WriteCount(writer, objects.Count, 0);
        uint? previous = null;
        var previousCount = 0;
        foreach (var (id, values) in objects)
        {
            if ((previous is { } last && id <= last) || values.Length is < 1 or > MaxWordsPerObject)
            {
                throw new ArgumentException("Objects must ascend by id and have 1 to 32 words each.", nameof(objects));
            }

            BodyStateCodec.WriteId(writer, id, previous);
            writer.Bool(values.Length == previousCount);
            if (values.Length != previousCount)
            {
                writer.Bits((uint)values.Length - 1, WordCountBits);
            }

            var before = baseline is not null && baseline.TryGetValue(id, out var b) && b.Length == values.Length ? b : null;
            writer.Bool(before is not null);
            for (var i = 0; i < values.Length; i++)
            {
                WriteWord(writer, values[i], before is null ? null : Predict(id, i, before, trend));
            }

            (previous, previousCount) = (id, values.Length);
        }
    }

    public static Dictionary<uint, int[]> ReadWords(BitReader reader, IReadOnlyDictionary<uint, int[]>? baseline, WordTrend? trend = null)
    {
        var count = ReadCount(reader, 0, "Object count");
        if (count > MaxObjects)
        {
            throw new MalformedMessageException($"{count} objects of every-tick words, more than {MaxObjects}.");
        }

        var objects = new Dictionary<uint, int[]>(count);
        uint? previous = null;
        var previousCount = 0;
        for (var i = 0; i < count; i++)
        {
            var id = BodyStateCodec.ReadId(reader, previous);
            var length = reader.ReadBool() ? previousCount : (int)reader.ReadBits(WordCountBits) + 1;
            if (length == 0)
            {
                throw new MalformedMessageException("An object of no every-tick words.");
            }

            int[]? before = null;
            if (reader.ReadBool() && (baseline is null || !baseline.TryGetValue(id, out before) || before.Length != length))
            {
                throw new MalformedMessageException($"A change of object {id}'s words against a baseline that lacks them.");
            }

            var values = new int[length];
            for (var w = 0; w < length; w++)
            {
                values[w] = ReadWord(reader, before is null ? null : Predict(id, w, before, trend));
            }

            objects[id] = values;
            (previous, previousCount) = (id, length);
        }

        return objects;
    }

    /// <summary>
    /// The baseline's word carried on along the line from the older baseline through it, in whole
    /// steps the same on every machine; the baseline's word alone where the older one lacks it.
    /// </summary>
    private static int Predict(uint id, int word, int[] before, WordTrend? trend)
    {
        if (trend is not { } t || !t.Older.TryGetValue(id, out var older) || older.Length != before.Length)
        {
            return before[word];
        }

        var carried = before[word] + ((before[word] - (long)older[word]) * t.Age / t.OlderAge);
        return (int)Math.Clamp(carried, int.MinValue, int.MaxValue);
    }

    private static void WriteWord(BitWriter writer, int value, int? before)
    {
        var difference = before is { } b ? (long)value - b : long.MaxValue;
        if (difference == 0)
        {
            writer.Bits(Same, 2);
        }
        else if (Fits(difference, SmallChangeBits))
        {
            writer.Bits(Small, 2).Signed((int)difference, SmallChangeBits);
        }
        else if (Fits(difference, MediumChangeBits))
        {
            writer.Bits(Medium, 2).Signed((int)difference, MediumChangeBits);
        }
        else
        {
            writer.Bits(Whole, 2).Bits(unchecked((uint)value), 32);
        }
    }

    private static int ReadWord(BitReader reader, int? before)
    {
        var form = (int)reader.ReadBits(2);
        if (form != Whole && before is null)
        {
            throw new MalformedMessageException("A change of a word that has no baseline.");
        }

        return form switch
        {
            Same => before!.Value,
            Small => unchecked(before!.Value + reader.ReadSigned(SmallChangeBits)),
            Medium => unchecked(before!.Value + reader.ReadSigned(MediumChangeBits)),
            _ => unchecked((int)reader.ReadBits(32)),
        };
    }

    /// <summary>A count that only grows: its growth since <paramref name="reference"/> when small, else the value whole.</summary>
    private static void WriteCount(BitWriter writer, int value, int reference)
    {
        var growth = (long)NonNegative(value) - reference;
        if (growth == 0)
        {
            writer.Bits(Same, 2);
        }
        else if (growth is > 0 and < 1 << SmallGrowthBits)
        {
            writer.Bits(Small, 2).Bits((uint)growth, SmallGrowthBits);
        }
        else if (growth is > 0 and < 1 << MediumGrowthBits)
        {
            writer.Bits(Medium, 2).Bits((uint)growth, MediumGrowthBits);
        }
        else
        {
            writer.Bits(Whole, 2).Bits((uint)value, 32);
        }
    }

    private static int ReadCount(BitReader reader, int reference, string what)
    {
        long value = (int)reader.ReadBits(2) switch
        {
            Same => reference,
            Small => (long)reference + reader.ReadBits(SmallGrowthBits),
            Medium => (long)reference + reader.ReadBits(MediumGrowthBits),
            _ => reader.ReadBits(32),
        };
        return value <= int.MaxValue ? (int)value : throw new MalformedMessageException($"{what} {value} past the largest.");
    }

    private static uint NonNegative(int value) =>
        value >= 0 ? (uint)value : throw new ArgumentOutOfRangeException(nameof(value), value, "Ticks and counts are never negative.");

    private static int ReadNonNegative(BitReader reader, string what)
    {
        var value = reader.ReadBits(32);
        return value <= int.MaxValue ? (int)value : throw new MalformedMessageException($"{what} {value} past the largest.");
    }

    private static bool Fits(long value, int bits) => value >= -(1L << (bits - 1)) && value < (1L << (bits - 1));
}
