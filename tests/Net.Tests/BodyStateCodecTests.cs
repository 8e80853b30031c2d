/*
 * Drives the body codec through a BitWriter and back through a BitReader, using hand-picked
 * tables, hand-built packets and random bytes. Writer and reader must be given the same baselines,
 * tick count and tick length, because a change is decoded against where its baseline leads. Good
 * input has to come back exactly and within a bit budget, while bad input has to end in
 * MalformedMessageException. The packets built by hand repeat the codec's field order and widths,
 * so a change of the wire format must be made in those helpers too.
 */
using Net.Sessions;
using Net.Transport;

namespace Net.Tests;

/// <summary>Body states in fixed point, bit-packed, whole or as changes against a baseline.</summary>
public sealed class BodyStateCodecTests
{
    private const double TickSeconds = 0.02;

    /// <summary>
    /// Ranges are symmetric: the lowest value held is one step above the two's-complement minimum,
    /// so -5,000 is held at -1,024 plus a step, and NaN becomes zero. Positions reach 131,072 over
    /// 2^26 steps, so a position step is 1/512. Velocities reach 1,024 over 2^16 steps, so theirs
    /// is 1/64.
    /// </summary>
    public static TheoryData<string, float, float, int, double> Quantisation => new()
    {
        // Name, value, step, bits, the value held (a value outside the range is held at its end).
        { "a position between steps", 12.3456f, QuantizedBody2D.PositionStep, QuantizedBody2D.PositionBits, 12.3456f },
        { "a negative position", -4321.001f, QuantizedBody2D.PositionStep, QuantizedBody2D.PositionBits, -4321.001f },
        { "a position past the range", 140_000f, QuantizedBody2D.PositionStep, QuantizedBody2D.PositionBits, 131_072d - QuantizedBody2D.PositionStep },
        { "many turns of rotation", 7_203.37f, QuantizedBody2D.RotationStep, QuantizedBody2D.RotationBits, 7_203.37f },
        { "a fast fall", -88.8888f, QuantizedBody2D.VelocityStep, QuantizedBody2D.VelocityBits, -88.8888f },
        { "a velocity past the range", -5_000f, QuantizedBody2D.VelocityStep, QuantizedBody2D.VelocityBits, -1_024d + QuantizedBody2D.VelocityStep },
        { "a spin", 1_234.56f, QuantizedBody2D.AngularVelocityStep, QuantizedBody2D.AngularVelocityBits, 1_234.56f },
        { "not a number", float.NaN, QuantizedBody2D.VelocityStep, QuantizedBody2D.VelocityBits, 0f },
    };

    [Theory]
    [MemberData(nameof(Quantisation))]
    public void A_value_is_held_within_half_a_step_inside_its_range(string name, float value, float step, int bits, double held)
    {
        _ = name;
        var steps = QuantizedBody2D.Step(value, step, bits);
        // Rounding to the nearest step may miss by half a step. The further allowance grows with
        // the value because the spacing of floats does: at 7,203.37 it is about 0.0007.
        Assert.InRange((double)steps * step, held - (step / 2) - Math.Abs(held * 1e-7), held + (step / 2) + Math.Abs(held * 1e-7));
    }

    /// <summary>
    /// For the steady truck, 1,280 velocity steps of 1/64 are 20 units a second, or 0.4 units in a
    /// tick of 0.02 seconds. That is 204.8 position steps of 1/512, hence the 205. The 14 in the
    /// later budgets is two bits for each of seven values.
    /// </summary>
    public static TheoryData<string, QuantizedBody2D, QuantizedBody2D, int, int> Changes => new()
    {
        // Name, baseline, state, ticks since the baseline, the most bits the change may take past
        // the id (9 bits for id 7 first) and the change flag: one bit for a body where its baseline
        // carried on puts it, else 2 bits a value for its form, then its difference.
        { "a body at rest", Body(1000, 2000, 90), Body(1000, 2000, 90), 1, 1 },
        { "a truck driving steadily (carried on at its velocity)", Body(51_200, 2_560, 64, vx: 1_280, vy: 64, spin: 40), Body(51_200 + 205, 2_560 + 10, 64 + 13, vx: 1_280, vy: 64, spin: 40), 1, 1 },
        { "a truck speeding up steadily", Body(51_200, 2_560, 64, vx: 1_280), Body(51_200 + 206, 2_560, 64, vx: 1_290), 1, 1 + 14 + 6 },
        { "the same truck against a baseline 6 ticks old", Body(51_200, 2_560, 64, vx: 1_280), Body(51_200 + 1_230, 2_560, 64, vx: 1_283), 6, 1 + 14 + 6 },
        { "a jump of many units", Body(0, 0, 0), Body(3_000_000, -5, 0, teleports: 1), 1, 1 + 14 + 27 + 6 + 6 },
        { "the ends of every range", Body(0, 0, 0), Max(), 1, 1 + 15 + QuantizedBody2D.WholeBits },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_against_the_baseline_comes_back_exactly_in_few_bits(string name, QuantizedBody2D baseline, QuantizedBody2D state, int ticks, int maxBits)
    {
        _ = name;
        var baselines = new Dictionary<uint, QuantizedBody2D> { [7] = baseline };
        var writer = new BitWriter();
        BodyStateCodec.Write(writer, [(7, state)], baselines, ticks, TickSeconds);

        var read = BodyStateCodec.Read(Reader(writer), baselines, ticks, TickSeconds);

        Assert.Equal([(7u, state)], read);
        // The 9 is what id 7 costs: one bit saying it does not follow the previous id, two for the
        // id's form and six for the id itself.
        Assert.InRange(writer.BitLength, 1, BodyStateCodec.CountBits + 9 + 1 + maxBits);
    }

    [Fact]
    public void Bodies_missing_from_the_baseline_go_whole_and_those_in_it_as_changes()
    {
        var moving = Body(1_000, 2_000, 30, vx: 64);
        var baselines = new Dictionary<uint, QuantizedBody2D> { [3] = moving, [9] = Body(5, 5, 5) };
        // Ids ascend, as the reader demands. Body 3 has moved 10 steps, just where 64 velocity
        // steps carry it in one tick (10.24, rounded), so its change is tiny. Body 9 has a
        // baseline but no state here, and must not appear in the result.
        var now = new List<(uint, QuantizedBody2D)> { (3, moving with { X = 1_010 }), (4, Body(-7, 8, -9)), (5, Max()), (200, Body(1, 2, 3)) };
        var writer = new BitWriter();
        BodyStateCodec.Write(writer, now, baselines, 1, TickSeconds);

        Assert.Equal(now, BodyStateCodec.Read(Reader(writer), baselines, 1, TickSeconds));
        var whole = BodyStateCodec.CountBits + (4 * BodyStateCodec.WholeBodyBits);
        // The limit leaves room for three whole bodies and 40 bits for body 3, so it is passed as
        // soon as body 3 goes whole.
        Assert.True(writer.BitLength < whole - BodyStateCodec.WholeBodyBits + 40, $"{writer.BitLength} bits of {whole} whole: the body in the baseline went whole too");

        // Without the baseline the receiver cannot take the change of body 3 and says so.
        var error = Assert.Throws<MalformedMessageException>(() => BodyStateCodec.Read(Reader(writer), null, 1, TickSeconds));
        Assert.Contains("body 3", error.Message);
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "nothing at all", [] },
        { "a count past the bodies that follow", [5, 0] },
        { "the first body named as the one after the previous", [1, 0b0000_0100, 0, 0] },
        { "an id of an unknown form", [1, 0b0001_1000, 0, 0] },
        { "bytes left after the bodies", [0, 0, 0] },
        { "padding that is not zero", [0, 0x80] },
        { "ids that do not ascend", IdsDescending() },
        { "a whole value at the two's-complement end of its field", MinimumX() },
        { "a change against a baseline the receiver lacks", ChangeOfUnknownBody() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_state_is_refused(string name, byte[] bytes)
    {
        _ = name;
        // Body 1 has a baseline and body 2 has none, which is what makes the change of body 2
        // impossible to decode.
        var baselines = new Dictionary<uint, QuantizedBody2D> { [1] = Body(0, 0, 0) };
        Assert.Throws<MalformedMessageException>(() => BodyStateCodec.Read(new BitReader(bytes, 0, bytes.Length), baselines, 1, TickSeconds));
    }

    [Fact]
    public void Random_bytes_never_escape_as_anything_but_a_refusal()
    {
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(32);
        var baselines = new Dictionary<uint, QuantizedBody2D> { [1] = Body(0, 0, 0), [2] = Max() };
        for (var i = 0; i < 5_000; i++)
        {
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            try
            {
                // Bytes that happen to decode are accepted as long as the count stays in bounds.
                // An exception of another type gets past the catch below and fails the test.
                var bodies = BodyStateCodec.Read(new BitReader(bytes, 0, bytes.Length), baselines, random.Next(0, 40), TickSeconds);
                Assert.InRange(bodies.Count, 0, BodyStateCodec.MaxBodies);
            }
            catch (MalformedMessageException)
            {
            }
        }
    }

    private static QuantizedBody2D Body(int x, int y, int rotation, int vx = 0, int vy = 0, int spin = 0, int teleports = 0) =>
        new(x, y, rotation, vx, vy, spin, teleports);

    /// <summary>
    /// Mixes positive and negative ends. Magnitudes stop at a power of two less one, the last step
    /// the symmetric range allows, and the teleport count stops at its modulus less one.
    /// </summary>
    private static QuantizedBody2D Max() => new(
        (1 << 26) - 1, -((1 << 26) - 1), (1 << 27) - 1, (1 << 16) - 1, -((1 << 16) - 1), (1 << 16) - 1, QuantizedBody2D.TeleportModulus - 1);

    private static List<(uint Id, QuantizedBody2D State)> RoundTrip(List<(uint, QuantizedBody2D)> bodies, Dictionary<uint, QuantizedBody2D>? baselines, int ticks)
    {
        var writer = new BitWriter();
        BodyStateCodec.Write(writer, bodies, baselines, ticks, TickSeconds);
        return BodyStateCodec.Read(Reader(writer), baselines, ticks, TickSeconds);
    }

    private static BitReader Reader(BitWriter writer)
    {
        var bytes = writer.ToArray();
        return new BitReader(bytes, 0, bytes.Length);
    }

    private static byte[] IdsDescending()
    {
        var writer = new BitWriter().Bits(2, BodyStateCodec.CountBits);
        foreach (var id in new uint[] { 9, 4 })
        {
            // Id form 2 carries all 32 bits, so 9 and 4 are each well formed and only their order
            // is wrong.
            writer.Bool(false).Bits(2, 2).Bits(id, 32).Bool(false);
            WholeFields(writer, Body(1, 1, 1));
        }

        return writer.ToArray();
    }

    private static byte[] MinimumX()
    {
        var writer = new BitWriter().Bits(1, BodyStateCodec.CountBits).Bool(false).Bits(0, 2).Bits(1, 6).Bool(false);
        // The top bit alone reads as -2^(bits-1), one below the lowest value that quantising
        // gives. Raw bits are written to place that pattern directly.
        writer.Bits(1u << (QuantizedBody2D.PositionBits - 1), QuantizedBody2D.PositionBits);
        // Starts at 1 because field 0, X, is already written.
        for (var field = 1; field < QuantizedBody2D.FieldCount; field++)
        {
            writer.Bits(0, QuantizedBody2D.FieldBits[field]);
        }

        return writer.ToArray();
    }

    private static byte[] ChangeOfUnknownBody()
    {
        // Names body 2 in the six-bit id form and sets the flag that marks a change.
        var writer = new BitWriter().Bits(1, BodyStateCodec.CountBits).Bool(false).Bits(0, 2).Bits(2, 6).Bool(true);
        for (var field = 0; field < QuantizedBody2D.FieldCount; field++)
        {
            writer.Bits(0, 2);
        }

        return writer.ToArray();
    }

    /// <summary>
    /// Writes the values in index order at the widths the reader expects; another order would shift
    /// each field after it.
    /// </summary>
    private static void WholeFields(BitWriter writer, QuantizedBody2D body)
    {
        for (var field = 0; field < QuantizedBody2D.FieldCount; field++)
        {
            writer.Signed(body[field], QuantizedBody2D.FieldBits[field]);
        }
    }
}
