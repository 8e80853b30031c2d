namespace Engine.Randomness;

/// <summary>
/// 2D gradient (Perlin) noise: smooth, continuous and the same on every run. Samples lie in
/// [0, 1] and are exactly 0.5 on the integer lattice; one lattice cell is one hill or valley.
/// </summary>
public static class GradientNoise
{
    private const int GradientCount = 16;
    private const int PermutationSeed = 0x5EED;

    // Unit gradients can reach at most sqrt(2)/2 in 2D; this scale maps that onto [-1, 1].
    private static readonly double RangeScale = Math.Sqrt(2d);

    private static readonly int[] Permutation = BuildPermutation();
    private static readonly (double X, double Y)[] Gradients = BuildGradients();

    /// <summary>The noise at (x, y), in [0, 1]; 0.5 for a coordinate that is not a finite number.</summary>
    public static float Sample(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            return 0.5f;
        }

        var value = (Raw(x, y) * RangeScale + 1d) * 0.5d;
        return (float)Math.Clamp(value, 0d, 1d);
    }

    /// <summary>Classic improved Perlin noise in about [-sqrt(2)/2, sqrt(2)/2].</summary>
    private static double Raw(double x, double y)
    {
        var floorX = Math.Floor(x);
        var floorY = Math.Floor(y);
        var cellX = LatticeIndex(floorX);
        var cellY = LatticeIndex(floorY);
        var fx = x - floorX;
        var fy = y - floorY;

        var n00 = Corner(cellX, cellY, fx, fy);
        var n10 = Corner(cellX + 1, cellY, fx - 1d, fy);
        var n01 = Corner(cellX, cellY + 1, fx, fy - 1d);
        var n11 = Corner(cellX + 1, cellY + 1, fx - 1d, fy - 1d);

        var u = Fade(fx);
        var v = Fade(fy);
        var bottom = n00 + (n10 - n00) * u;
        var top = n01 + (n11 - n01) * u;
        return bottom + (top - bottom) * v;
    }

    private static double Corner(int cellX, int cellY, double dx, double dy)
    {
        var hash = Permutation[Permutation[cellX & 255] + (cellY & 255)];
        var (gx, gy) = Gradients[hash % GradientCount];
        return gx * dx + gy * dy;
    }

    /// <summary>The lattice repeats every 256 cells, so the index only needs its low bits.</summary>
    private static int LatticeIndex(double floor) => (int)(floor % 256d + 256d) & 255;

    /// <summary>6t^5 - 15t^4 + 10t^3: zero first and second derivatives at the cell edges.</summary>
    private static double Fade(double t) => t * t * t * (t * (t * 6d - 15d) + 10d);

    private static int[] BuildPermutation()
    {
        var random = new RandomSource(PermutationSeed);
        var table = new int[512];
        for (var i = 0; i < 256; i++)
        {
            table[i] = i;
        }

        for (var i = 255; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (table[i], table[j]) = (table[j], table[i]);
        }

        Array.Copy(table, 0, table, 256, 256);
        return table;
    }

    /// <summary>
    /// Sixteen unit directions, none along an axis: on a line of constant y (as the endless ground
    /// samples it) every cell then still has slope, where an axis-aligned gradient would leave flat runs.
    /// </summary>
    private static (double X, double Y)[] BuildGradients()
    {
        var gradients = new (double X, double Y)[GradientCount];
        for (var i = 0; i < GradientCount; i++)
        {
            var angle = (i + 0.5d) * 2d * Math.PI / GradientCount;
            gradients[i] = (Math.Cos(angle), Math.Sin(angle));
        }

        return gradients;
    }
}
