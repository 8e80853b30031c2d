namespace FlipHaul.Content.Textures;

/// <summary>
/// Seeded value noise that repeats exactly: with a period of n cells, Sample(x + n, y) equals
/// Sample(x, y). Painting a texture across a whole number of periods makes its edges meet.
/// </summary>
public sealed class TileNoise
{
    private readonly uint _seed;

    public TileNoise(int seed, int periodX, int periodY = 1 << 16)
    {
        if (periodX <= 0 || periodY <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(periodX), "Noise periods must be positive.");
        }

        _seed = unchecked((uint)seed * 0x9E3779B9u + 0x7F4A7C15u);
        PeriodX = periodX;
        PeriodY = periodY;
    }

    public int PeriodX { get; }

    public int PeriodY { get; }

    /// <summary>Smooth noise in [0, 1] at a point measured in cells.</summary>
    public float Sample(float x, float y) => Sample(x, y, PeriodX, PeriodY, _seed);

    /// <summary>Octaves of doubling frequency (and doubling period, so they still repeat), in [0, 1].</summary>
    public float Fractal(float x, float y, int octaves, float gain = 0.5f)
    {
        var sum = 0f;
        var weight = 1f;
        var total = 0f;
        var scale = 1;
        for (var octave = 0; octave < octaves; octave++)
        {
            var seed = unchecked(_seed + (uint)octave * 0x632BE5ABu);
            sum += Sample(x * scale, y * scale, PeriodX * scale, PeriodY * scale, seed) * weight;
            total += weight;
            weight *= gain;
            scale *= 2;
        }

        return sum / total;
    }

    /// <summary>Sharp crests (1 - |2n - 1|), for mountain ridges and cracks.</summary>
    public float Ridged(float x, float y, int octaves)
    {
        var n = Fractal(x, y, octaves);
        return 1f - MathF.Abs(2f * n - 1f);
    }

    private static float Sample(float x, float y, int periodX, int periodY, uint seed)
    {
        var floorX = MathF.Floor(x);
        var floorY = MathF.Floor(y);
        var fx = Fade(x - floorX);
        var fy = Fade(y - floorY);
        var x0 = Wrap((long)floorX, periodX);
        var y0 = Wrap((long)floorY, periodY);
        var x1 = (x0 + 1) % periodX;
        var y1 = (y0 + 1) % periodY;
        var bottom = Lerp(Hash(x0, y0, seed), Hash(x1, y0, seed), fx);
        var top = Lerp(Hash(x0, y1, seed), Hash(x1, y1, seed), fx);
        return Lerp(bottom, top, fy);
    }

    private static int Wrap(long value, int period) => (int)(((value % period) + period) % period);

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Hash(int x, int y, uint seed)
    {
        unchecked
        {
            var h = seed ^ ((uint)x * 0x27D4EB2Du) ^ ((uint)y * 0x165667B1u);
            h ^= h >> 15;
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
            h *= 0xC2B2AE35u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
