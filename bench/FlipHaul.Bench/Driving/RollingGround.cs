namespace FlipHaul.Bench.Driving;

/// <summary>
/// The rolling ground of the physics benchmarks: chunks of 10 units, 40 segments each, a height
/// that repeats every 40 units. A truck carried back by a whole number of those periods lands on
/// the same ground it left, at the same height, with the same points under its wheels.
/// </summary>
public static class RollingGround
{
    public const float ChunkLength = 10f;
    public const int SegmentsPerChunk = 40;
    public const float Period = 40f;

    /// <summary>The truck drives from x = 10 and is carried back by this much once past <see cref="CarryFrom"/>.</summary>
    public const float CarryBy = 6 * Period;

    public const float CarryFrom = 20f + CarryBy;

    /// <summary>Ground long enough for the stretch the truck drives on, whatever the chunk count.</summary>
    public const int MinimumChunks = (int)((CarryFrom + 20f) / ChunkLength);

    public const float Lowest = -0.9f;
    public const float Highest = 0.9f;

    public static float Height(float x) =>
        0.6f * MathF.Sin(x * (2f * MathF.PI / Period)) + 0.3f * MathF.Sin(x * (6f * MathF.PI / Period));

    /// <summary>The surface at x: the straight segment between the two sampled points around it, as the physics sees it.</summary>
    public static float Surface(float x)
    {
        var step = ChunkLength / SegmentsPerChunk;
        var left = MathF.Floor(x / step) * step;
        var t = (x - left) / step;
        return Height(left) + (Height(left + step) - Height(left)) * t;
    }

    public static float[] ChunkXs(int chunk)
    {
        var xs = new float[SegmentsPerChunk + 1];
        for (var i = 0; i <= SegmentsPerChunk; i++)
        {
            xs[i] = chunk * ChunkLength + i * ChunkLength / SegmentsPerChunk;
        }

        return xs;
    }

    public static DriveCheck Check(string benchmark) => new(benchmark, Surface, Lowest - 1f, Highest + 6f, touchingShare: 0.6f, longestAir: 25);
}
