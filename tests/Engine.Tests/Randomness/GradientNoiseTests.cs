/*
 * Exercises GradientNoise.Sample at fixed points and at many pseudo-random ones, checking its
 * range, its value on the integer lattice, its answer to non-finite input, its smoothness and its
 * relief along y = 0. Points supplies the scattered coordinates from a seeded RandomSource, so a
 * failure repeats, but a change to that generator also changes which points are tested. Relief
 * measures roughness for the comparison between near and far ground.
 */
using Engine.Randomness;

namespace Engine.Tests.Randomness;

public class GradientNoiseTests
{
    private const int Samples = 200_000;

    /// <summary>
    /// The generator is made when enumeration starts, so enumerating the result again gives the
    /// same points. X is drawn before Y; swapping them changes the whole set.
    /// </summary>
    private static IEnumerable<(float X, float Y)> Points(int seed, float extent, int count)
    {
        var random = new RandomSource(seed);
        for (var i = 0; i < count; i++)
        {
            yield return (random.Range(-extent, extent), random.Range(-extent, extent));
        }
    }

    [Fact]
    public void Samples_stay_in_zero_to_one_and_use_most_of_it()
    {
        var values = Points(1, 300f, Samples).Select(p => GradientNoise.Sample(p.X, p.Y)).ToArray();

        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(values.Average(), 0.48, 0.52);
        Assert.True(values.Min() < 0.12f, $"lowest {values.Min()}");
        Assert.True(values.Max() > 0.88f, $"highest {values.Max()}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(-3f, 7f)]
    [InlineData(255f, 256f)]
    [InlineData(-100000f, 0f)]
    [InlineData(12345f, -6789f)]
    public void The_integer_lattice_is_exactly_one_half(float x, float y) =>
        Assert.Equal(0.5f, GradientNoise.Sample(x, y));

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void Coordinates_that_are_not_numbers_give_one_half(float x, float y) =>
        Assert.Equal(0.5f, GradientNoise.Sample(x, y));

    /// <summary>
    /// The comparison is exact, without a tolerance, so even a reordering of float arithmetic that
    /// shifts the last bit can fail it.
    /// </summary>
    [Fact]
    public void Pinned_samples_are_the_same_in_every_run_and_build()
    {
        // Endless ground of a given seed must keep its shape between versions.
        float[] expected = [0.5f, 0.638892531f, 0.601269901f, 0.724351883f, 0.742609441f];
        var actual = new[] { (0f, 0f), (0.5f, 0f), (3.25f, 0f), (-7.7f, 2.3f), (1234.567f, 0f) }
            .Select(p => GradientNoise.Sample(p.Item1, p.Item2));

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Nearby_points_have_nearby_values_including_across_cell_edges()
    {
        const float step = 1e-3f;
        // Random points seldom straddle a cell edge, so these are added: for k from -50 to 49, x
        // starts at k - 0.0005 and the step carries it to k + 0.0005.
        var points = Points(2, 200f, 20_000).Concat(Enumerable.Range(-50, 100).Select(k => (k - step / 2f, k * 0.37f)));
        var worst = 0f;
        foreach (var (x, y) in points)
        {
            var here = GradientNoise.Sample(x, y);
            worst = MathF.Max(worst, MathF.Abs(GradientNoise.Sample(x + step, y) - here));
            worst = MathF.Max(worst, MathF.Abs(GradientNoise.Sample(x, y + step) - here));
        }

        Assert.True(worst < 0.003f, $"largest change over {step}: {worst}");
    }

    [Fact]
    public void The_slope_has_no_kinks_at_cell_edges()
    {
        // A second difference that stays of order h squared at the lattice lines means the slope itself is continuous there.
        const double h = 1e-2;
        var worst = 0d;
        for (var k = -40; k < 40; k++)
        {
            foreach (var y in new[] { 0f, 0.3f, 5.71f })
            {
                var x = (double)k;
                // For a smooth curve this is about h² = 0.0001 times the second derivative. A jump
                // s in the slope would add about h·s, so a jump of 0.2 gives 0.002 and breaks the
                // limit of 0.001.
                var second = GradientNoise.Sample((float)(x + h), y) - 2d * GradientNoise.Sample((float)x, y) + GradientNoise.Sample((float)(x - h), y);
                worst = Math.Max(worst, Math.Abs(second));
            }
        }

        Assert.True(worst < 1e-3, $"largest second difference {worst}");
    }

    [Fact]
    public void Along_a_line_of_constant_y_every_cell_has_relief()
    {
        // The endless ground samples at y = 0: a flat cell there would be a flat stretch of ground.
        for (var cell = -500; cell < 500; cell++)
        {
            // The samples run from 0.05 to 0.95 of the cell, leaving out the lattice points, which
            // are 0.5 in any cell.
            var values = Enumerable.Range(1, 19).Select(i => GradientNoise.Sample(cell + i / 20f, 0f)).ToArray();
            Assert.True(values.Max() - values.Min() > 0.02f, $"cell {cell} is flat");
        }
    }

    [Fact]
    public void Ground_far_from_the_origin_is_as_smooth_as_near_it()
    {
        // Seeded offsets move the sampled x by up to 100000 before scaling by the frequency.
        var near = Relief(10f);
        var far = Relief(100_000f * 0.3f);

        Assert.InRange(far, near * 0.5f, near * 2f);
    }

    private static float Relief(float start)
    {
        var previous = GradientNoise.Sample(start, 0f);
        var total = 0f;
        for (var i = 1; i <= 400; i++)
        {
            // Each position is computed from start, so rounding errors do not pile up over the 400
            // steps, which cover 20 units.
            var value = GradientNoise.Sample(start + i * 0.05f, 0f);
            total += MathF.Abs(value - previous);
            previous = value;
        }

        return total;
    }
}
