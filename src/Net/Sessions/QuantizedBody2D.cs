namespace Net.Sessions;

/// <summary>
/// A body's state in the fixed-point steps the eye needs, each a whole number of its step:
/// <list type="bullet">
/// <item>position x and y: steps of 1/512 unit (0.002), within ±131,072 units (27 bits each);</item>
/// <item>rotation in accumulated degrees: steps of 1/64 degree, within ±2,097,152 degrees, about
/// 5,800 turns (28 bits);</item>
/// <item>velocity x and y: steps of 1/64 unit per second, within ±1,024 units per second (17 bits each);</item>
/// <item>angular velocity: steps of 1/4 degree per second, within ±16,384 degrees per second (17 bits);</item>
/// <item>the count of the host's teleports of the body, modulo 16 (5 bits), so a jump is told apart from motion.</item>
/// </list>
/// A value outside its range is held at the range's end; half a step is the most any value is off.
/// </summary>
public readonly record struct QuantizedBody2D(int X, int Y, int Rotation, int VelocityX, int VelocityY, int AngularVelocity, int Teleports)
{
    public const float PositionStep = 1f / 512;
    public const float RotationStep = 1f / 64;
    public const float VelocityStep = 1f / 64;
    public const float AngularVelocityStep = 1f / 4;

    public const int PositionBits = 27;
    public const int RotationBits = 28;
    public const int VelocityBits = 17;
    public const int AngularVelocityBits = 17;
    public const int TeleportBits = 5;
    public const int TeleportModulus = 16;

    /// <summary>The bits a whole state takes.</summary>
    public const int WholeBits = (2 * PositionBits) + RotationBits + (2 * VelocityBits) + AngularVelocityBits + TeleportBits;

    /// <summary>Bits per value in field order: x, y, rotation, velocity x, velocity y, angular velocity, teleports.</summary>
    public static ReadOnlySpan<int> FieldBits => [PositionBits, PositionBits, RotationBits, VelocityBits, VelocityBits, AngularVelocityBits, TeleportBits];

    public const int FieldCount = 7;

    public int this[int field] => field switch
    {
        0 => X,
        1 => Y,
        2 => Rotation,
        3 => VelocityX,
        4 => VelocityY,
        5 => AngularVelocity,
        6 => Teleports,
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    public static QuantizedBody2D FromFields(ReadOnlySpan<int> fields) => new(fields[0], fields[1], fields[2], fields[3], fields[4], fields[5], fields[6]);

    /// <summary>The steps of <paramref name="value"/>, rounded to the nearest and held within what <paramref name="bits"/> signed bits hold.</summary>
    public static int Step(float value, float step, int bits)
    {
        var limit = (1L << (bits - 1)) - 1;
        var steps = Math.Round((double)value / step, MidpointRounding.AwayFromZero);
        return double.IsNaN(steps) ? 0 : (int)Math.Clamp(steps, -limit, limit);
    }
}
