using Engine.Mathematics;

namespace Engine.Randomness;

/// <summary>
/// A pseudo-random generator (xoshiro256** seeded through SplitMix64). The same seed gives the same
/// sequence on every machine and runtime version, which is why this does not wrap System.Random.
/// Not thread-safe: use <see cref="Shared"/> from the main thread and own instances elsewhere.
/// </summary>
public sealed class RandomSource
{
    private const double UnitScale = 1d / ((1UL << 24) - 1);

    private ulong _s0;
    private ulong _s1;
    private ulong _s2;
    private ulong _s3;

    /// <summary>A generator seeded from the system's entropy.</summary>
    public RandomSource()
        : this(unchecked((ulong)System.Random.Shared.NextInt64() ^ (ulong)Environment.TickCount64))
    {
    }

    public RandomSource(int seed)
        : this(unchecked((ulong)seed))
    {
    }

    internal RandomSource(ulong seed) => Reseed(seed);

    internal RandomSource(ulong s0, ulong s1, ulong s2, ulong s3) => (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => ToUnit(NextUInt64());

    /// <summary>A point inside or on the unit sphere, uniform in the ball.</summary>
    public Vec3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vec3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A point inside or on the unit circle, uniform in the disc.</summary>
    public Vec2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vec2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A point on the unit sphere, uniform over its surface.</summary>
    public Vec3 OnUnitSphere
    {
        get
        {
            // Archimedes: a uniform height and a uniform angle cover the sphere's surface evenly.
            var z = NextDouble() * 2d - 1d;
            var angle = NextDouble() * 2d * Math.PI;
            var ring = Math.Sqrt(Math.Max(0d, 1d - z * z));
            return new Vec3((float)(ring * Math.Cos(angle)), (float)(ring * Math.Sin(angle)), (float)z);
        }
    }

    /// <summary>Starts the sequence of the given seed again.</summary>
    public void Reseed(int seed) => Reseed(unchecked((ulong)seed));

    /// <summary>A float between the bounds, both included; the bounds may come in either order.</summary>
    public float Range(float min, float max)
    {
        return Between(min, max, Value);
    }

    /// <summary>An integer in [min, maxExclusive), or min when maxExclusive &lt;= min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)NextBelow(span));
    }

    internal ulong NextUInt64()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>The top 24 bits as a float in [0, 1]: all ones give exactly 1.</summary>
    internal static float ToUnit(ulong bits) => (float)((bits >> 40) * UnitScale);

    internal static float Between(float min, float max, float t)
    {
        // This form never overflows and gives exactly min at t = 0 and exactly max at t = 1.
        var value = min * (1f - t) + max * t;
        return MathUtil.Clamp(value, MathF.Min(min, max), MathF.Max(min, max));
    }

    internal static ulong SplitMix64(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private void Reseed(ulong seed)
    {
        var state = seed;
        _s0 = SplitMix64(ref state);
        _s1 = SplitMix64(ref state);
        _s2 = SplitMix64(ref state);
        _s3 = SplitMix64(ref state);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1; // the all-zero state would repeat zero forever
        }
    }

    /// <summary>A double in [0, 1).</summary>
    private double NextDouble() => (NextUInt64() >> 11) * (1d / (1UL << 53));

    /// <summary>Uniform in [0, bound) without the bias of a plain modulo.</summary>
    private ulong NextBelow(ulong bound)
    {
        var limit = ulong.MaxValue - ulong.MaxValue % bound;
        ulong draw;
        do
        {
            draw = NextUInt64();
        }
        while (draw >= limit);

        return draw % bound;
    }

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));
}
