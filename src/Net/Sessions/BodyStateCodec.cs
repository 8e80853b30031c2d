using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// Bit-packs the bodies of one tick, each as a change against the same body in a baseline the
/// receiver holds (a tick it acknowledged), or whole when it has none. A body where the baseline,
/// carried on at its velocities for the ticks between, would put it costs one bit. Otherwise the
/// velocities are coded against the baseline's and the pose against the baseline carried on at the
/// mean of the old and new velocities: per value a 2-bit class, then nothing (the same), a 6-bit or
/// 12-bit difference, or the value whole in its own bits.
/// Bodies go in ascending id order; an id one past the previous costs one bit, another the gap
/// from it in 6 or 16 bits (or the id whole in 32) after a 3-bit form.
/// Decoding bounds the count, needs ascending ids and fails on a change against a body the
/// baseline lacks, with <see cref="MalformedMessageException"/>.
/// </summary>
public static class BodyStateCodec
{
    public const int CountBits = 10;

    /// <summary>The most bodies one tick's states may hold.</summary>
    public const int MaxBodies = (1 << CountBits) - 1;

    private const int Same = 0;
    private const int Small = 1;
    private const int Medium = 2;
    private const int Whole = 3;
    private const int SmallBits = 6;
    private const int ShortGap = 0;
    private const int LongGap = 1;
    private const int WholeId = 2;
    private const int ShortGapBits = 6;
    private const int LongGapBits = 16;
    private const int MediumBits = 12;

    /// <summary>The bits a body takes whole with its id and flags: the yardstick of what a tick's states need.</summary>
    public static int WholeBodyBits => 3 + 32 + 1 + QuantizedBody2D.WholeBits;

    public static void Write(BitWriter writer, IReadOnlyList<(uint Id, QuantizedBody2D State)> bodies, IReadOnlyDictionary<uint, QuantizedBody2D>? baseline, int ticksSinceBaseline, double tickSeconds)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(bodies);
        if (bodies.Count > MaxBodies)
        {
            throw new ArgumentOutOfRangeException(nameof(bodies), bodies.Count, $"At most {MaxBodies} bodies a tick.");
        }

        writer.Bits((uint)bodies.Count, CountBits);
        uint? previous = null;
        foreach (var (id, state) in bodies)
        {
            if (previous is { } last && id <= last)
            {
                throw new ArgumentException("Bodies must be in ascending id order.", nameof(bodies));
            }

            WriteId(writer, id, previous);
            previous = id;
            if (baseline is not null && baseline.TryGetValue(id, out var before))
            {
                writer.Bool(true);
                WriteChange(writer, state, before, ticksSinceBaseline, tickSeconds);
            }
            else
            {
                writer.Bool(false);
                WriteWhole(writer, state);
            }
        }
    }

    public static List<(uint Id, QuantizedBody2D State)> Read(BitReader reader, IReadOnlyDictionary<uint, QuantizedBody2D>? baseline, int ticksSinceBaseline, double tickSeconds)
    {
        var bodies = ReadBodies(reader, baseline, ticksSinceBaseline, tickSeconds);
        reader.ExpectEnd();
        return bodies;
    }

    /// <summary>As <see cref="Read"/>, for states that more bits follow in the same datagram.</summary>
    public static List<(uint Id, QuantizedBody2D State)> ReadBodies(BitReader reader, IReadOnlyDictionary<uint, QuantizedBody2D>? baseline, int ticksSinceBaseline, double tickSeconds)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var count = (int)reader.ReadBits(CountBits);
        var bodies = new List<(uint, QuantizedBody2D)>(count);
        uint? previous = null;
        for (var i = 0; i < count; i++)
        {
            var id = ReadId(reader, previous);
            previous = id;
            if (reader.ReadBool())
            {
                if (baseline is null || !baseline.TryGetValue(id, out var before))
                {
                    throw new MalformedMessageException($"A change of body {id} against a baseline that lacks it.");
                }

                bodies.Add((id, ReadChange(reader, before, ticksSinceBaseline, tickSeconds)));
            }
            else
            {
                bodies.Add((id, ReadWhole(reader)));
            }
        }

        return bodies;
    }

    /// <summary>
    /// The baseline carried on for <paramref name="ticks"/> ticks, in whole steps (the same on every
    /// machine): its positions moved at the mean of its velocities and <paramref name="velocities"/>
    /// (the new ones, which are decoded first), so steady acceleration costs nothing either.
    /// </summary>
    public static QuantizedBody2D Predict(QuantizedBody2D start, QuantizedBody2D velocities, int ticks, double tickSeconds)
    {
        var seconds = ticks * tickSeconds / 2;
        var x = Carry(start.X, (start.VelocityX + (double)velocities.VelocityX) * QuantizedBody2D.VelocityStep * seconds / QuantizedBody2D.PositionStep, QuantizedBody2D.PositionBits);
        var y = Carry(start.Y, (start.VelocityY + (double)velocities.VelocityY) * QuantizedBody2D.VelocityStep * seconds / QuantizedBody2D.PositionStep, QuantizedBody2D.PositionBits);
        var rotation = Carry(start.Rotation, (start.AngularVelocity + (double)velocities.AngularVelocity) * QuantizedBody2D.AngularVelocityStep * seconds / QuantizedBody2D.RotationStep, QuantizedBody2D.RotationBits);
        return velocities with { X = x, Y = y, Rotation = rotation };
    }

    private static int Carry(int value, double steps, int bits)
    {
        var limit = (1L << (bits - 1)) - 1;
        return (int)Math.Clamp(value + (long)Math.Round(steps, MidpointRounding.AwayFromZero), -limit, limit);
    }

    internal static void WriteId(BitWriter writer, uint id, uint? previous)
    {
        var gap = (ulong)id - (previous is { } last ? last + 1ul : 0ul);
        if (gap == 0 && previous is not null)
        {
            writer.Bool(true);
            return;
        }

        writer.Bool(false);
        if (gap < 1 << ShortGapBits)
        {
            writer.Bits(ShortGap, 2).Bits((uint)gap, ShortGapBits);
        }
        else if (gap < 1 << LongGapBits)
        {
            writer.Bits(LongGap, 2).Bits((uint)gap, LongGapBits);
        }
        else
        {
            writer.Bits(WholeId, 2).Bits(id, 32);
        }
    }

    internal static uint ReadId(BitReader reader, uint? previous)
    {
        var after = previous is { } last ? last + 1ul : 0ul;
        if (reader.ReadBool())
        {
            if (previous is null)
            {
                throw new MalformedMessageException("A body id follows no body.");
            }

            return Id(after);
        }

        return (int)reader.ReadBits(2) switch
        {
            ShortGap => Id(after + reader.ReadBits(ShortGapBits)),
            LongGap => Id(after + reader.ReadBits(LongGapBits)),
            WholeId => Ascending(reader.ReadBits(32), after),
            _ => throw new MalformedMessageException("An id of an unknown form."),
        };
    }

    private static uint Ascending(uint id, ulong after) =>
        id >= after ? id : throw new MalformedMessageException($"Body {id} after body {after - 1}: ids must ascend.");

    private static uint Id(ulong id) =>
        id <= uint.MaxValue ? (uint)id : throw new MalformedMessageException("A body id past the last.");

    private static void WriteWhole(BitWriter writer, QuantizedBody2D state)
    {
        for (var field = 0; field < QuantizedBody2D.FieldCount; field++)
        {
            writer.Signed(state[field], QuantizedBody2D.FieldBits[field]);
        }
    }

    private static QuantizedBody2D ReadWhole(BitReader reader)
    {
        Span<int> fields = stackalloc int[QuantizedBody2D.FieldCount];
        for (var field = 0; field < fields.Length; field++)
        {
            fields[field] = ReadField(reader, field);
        }

        return QuantizedBody2D.FromFields(fields);
    }

    /// <summary>Velocities and teleports first, against the baseline's, then the poses against the baseline carried on with them.</summary>
    private static readonly int[] ChangeOrder = [3, 4, 5, 6, 0, 1, 2];

    private const int FirstPoseField = 4;

    private static void WriteChange(BitWriter writer, QuantizedBody2D state, QuantizedBody2D before, int ticks, double tickSeconds)
    {
        var unchanged = state == Predict(before, before, ticks, tickSeconds);
        writer.Bool(unchanged);
        if (unchanged)
        {
            return;
        }

        var predicted = Predict(before, state, ticks, tickSeconds);
        for (var i = 0; i < ChangeOrder.Length; i++)
        {
            var field = ChangeOrder[i];
            WriteField(writer, state[field], i < FirstPoseField ? before[field] : predicted[field], field);
        }
    }

    private static void WriteField(BitWriter writer, int value, int predicted, int field)
    {
        var difference = (long)value - predicted;
        if (difference == 0)
        {
            writer.Bits(Same, 2);
        }
        else if (Fits(difference, SmallBits))
        {
            writer.Bits(Small, 2).Signed((int)difference, SmallBits);
        }
        else if (Fits(difference, MediumBits))
        {
            writer.Bits(Medium, 2).Signed((int)difference, MediumBits);
        }
        else
        {
            writer.Bits(Whole, 2).Signed(value, QuantizedBody2D.FieldBits[field]);
        }
    }

    private static QuantizedBody2D ReadChange(BitReader reader, QuantizedBody2D before, int ticks, double tickSeconds)
    {
        if (reader.ReadBool())
        {
            return Predict(before, before, ticks, tickSeconds);
        }

        Span<int> fields = stackalloc int[QuantizedBody2D.FieldCount];
        var predicted = before;
        for (var i = 0; i < ChangeOrder.Length; i++)
        {
            if (i == FirstPoseField)
            {
                predicted = Predict(before, QuantizedBody2D.FromFields(fields), ticks, tickSeconds);
            }

            var field = ChangeOrder[i];
            fields[field] = ReadDifference(reader, predicted[field], field);
        }

        return QuantizedBody2D.FromFields(fields);
    }

    private static int ReadDifference(BitReader reader, int predicted, int field) => (int)reader.ReadBits(2) switch
    {
        Same => predicted,
        Small => Within(field, (long)predicted + reader.ReadSigned(SmallBits)),
        Medium => Within(field, (long)predicted + reader.ReadSigned(MediumBits)),
        _ => ReadField(reader, field),
    };

    private static int ReadField(BitReader reader, int field)
    {
        var bits = QuantizedBody2D.FieldBits[field];
        return Within(field, reader.ReadSigned(bits));
    }

    /// <summary>A value outside what its field holds (the two's-complement minimum, or a change carried past the end) is not a state the host sends.</summary>
    private static int Within(int field, long value)
    {
        var limit = (1L << (QuantizedBody2D.FieldBits[field] - 1)) - 1;
        if (value < -limit || value > limit)
        {
            throw new MalformedMessageException($"Value {value} of field {field} outside ±{limit}.");
        }

        return (int)value;
    }

    private static bool Fits(long value, int bits) => value >= -(1L << (bits - 1)) + 1 && value < (1L << (bits - 1));
}
