using Engine.Mathematics;

namespace Hillwright.Noise;

/// <summary>Samples the endless ground's height along x.</summary>
public static class Noise
{
    public const int OffsetRange = 100_000;

    public static List<Vec2> Generate(float startPoint, float segmentsLength, float length, int seed, float frequency, float amplitude) =>
        Generate(startPoint, segmentsLength, length, seed, frequency, amplitude, EngineGradientNoise.Shared);

    /// <summary>
    /// One sample every <paramref name="segmentsLength"/> from <paramref name="startPoint"/> while
    /// x &lt; startPoint + length: y = (2 × noise((x + o) × frequency, 0) − 1) × amplitude, where o
    /// is the seed's offset, so the height depends on x alone and chunks join without a step.
    /// </summary>
    public static List<Vec2> Generate(float startPoint, float segmentsLength, float length, int seed, float frequency, float amplitude, INoise2D noise)
    {
        var result = new List<Vec2>();
        if (!(segmentsLength > 0f) || !float.IsFinite(startPoint) || !float.IsFinite(length))
        {
            return result;
        }

        // A generator seeded afresh gives the same first draw every time, so one draw serves every x.
        var o = SeedOffset(seed);
        var end = startPoint + length;
        for (var x = startPoint; x < end; x += segmentsLength)
        {
            var n = noise.Sample((x + o) * frequency, 0f);
            result.Add(new Vec2(x, (2f * n - 1f) * amplitude));
            if (result.Count >= MaxSamples)
            {
                break;
            }
        }

        return result;
    }

    /// <summary>The seed's x offset: the first integer in [−100000, 100000) of a generator seeded with it.</summary>
    public static int SeedOffset(int seed) => new Random(seed).Next(-OffsetRange, OffsetRange);

    /// <summary>Guards against a segment length too small to advance a float x.</summary>
    public const int MaxSamples = 1_000_000;
}
