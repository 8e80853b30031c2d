/*
 * Tests RandomSource from its raw 64-bit output up to floats, int ranges and points in a disc, in
 * a ball and on a sphere. Some tests pin exact outputs, which guards seeding and range mapping
 * against any change; others draw many values and check bounds, averages and shares. The
 * generators in the statistical tests have fixed seeds, so those tests give the same result on
 * each run. AssertCentred is the shared check that points do not lean to one side.
 */
using Engine.Mathematics;
using Engine.Randomness;

namespace Engine.Tests.Randomness;

public class RandomSourceTests
{
    private const int Draws = 100_000;

    [Fact]
    public void The_generators_follow_their_published_reference_outputs()
    {
        // SplitMix64 from state 0 and xoshiro256** from state {1, 2, 3, 4}, as their authors publish them.
        var state = 0UL;
        Assert.Equal(0xE220A8397B1DCDAFUL, RandomSource.SplitMix64(ref state));

        // The four numbers are the state itself, not a seed. The first output is the second word 2
        // times 5, rotated left by 7 bits, times 9: 10, 1280, 11520.
        var random = new RandomSource(1, 2, 3, 4);
        Assert.Equal([11520UL, 0UL, 1509978240UL, 1215971899390074240UL], Enumerable.Range(0, 4).Select(_ => random.NextUInt64()));
    }

    [Fact]
    public void A_seed_gives_the_same_sequence_in_every_run_and_build()
    {
        // Pinned: ground shapes and drops that depend on a seed must not change between versions.
        var random = new RandomSource(12345);

        // These values depend on how the seed is expanded, on the generator and on the mapping to
        // the range, so a change in any of the three fails here.
        Assert.Equal([-96517, 96998, -30744, -98605, -45656], Enumerable.Range(0, 5).Select(_ => random.Range(-100_000, 100_000)));
    }

    [Fact]
    public void Equal_seeds_repeat_each_other_and_different_seeds_do_not()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        var c = new RandomSource(8);

        var first = Enumerable.Range(0, 50).Select(_ => a.Value).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Value));
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => c.Value));
    }

    [Fact]
    public void Reseeding_an_engines_generator_restarts_its_sequence_and_leaves_other_engines_alone()
    {
        var (engine, other) = (new Engine.Core.GameEngine(), new Engine.Core.GameEngine());
        // The other engine is seeded first and drawn from last. If the two shared one generator,
        // the draw after the second Reseed would already have used up the first value.
        other.Random.Reseed(99);
        engine.Random.Reseed(99);
        var first = engine.Random.Range(0, 100_000);
        engine.Random.Reseed(99);

        Assert.Equal(first, engine.Random.Range(0, 100_000));
        Assert.Equal(first, other.Random.Range(0, 100_000));
        Assert.Equal(first, new RandomSource(99).Range(0, 100_000));
    }

    [Fact]
    public void Value_reaches_both_ends_of_zero_to_one()
    {
        // The ends are tested through ToUnit, because random draws would almost never hit them.
        // Note that 1 is included.
        Assert.Equal(0f, RandomSource.ToUnit(0));
        Assert.Equal(1f, RandomSource.ToUnit(ulong.MaxValue));

        var random = new RandomSource(1);
        var values = Enumerable.Range(0, Draws).Select(_ => random.Value).ToArray();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(values.Average(), 0.49, 0.51);
    }

    /// <summary>
    /// Includes reversed bounds, equal bounds and a pair whose difference overflows a float to
    /// infinity, so computing min + (max - min) * t directly would fail.
    /// </summary>
    public static TheoryData<float, float> FloatRanges => new()
    {
        { 0f, 1f },
        { 0.1f, 0.3f },
        { -5f, 5f },
        { 3f, -2f },
        { 2.5f, 2.5f },
        { -float.MaxValue, float.MaxValue },
        { 1e-7f, 2e-7f },
    };

    [Theory]
    [MemberData(nameof(FloatRanges))]
    public void A_float_range_includes_both_bounds_and_nothing_outside(float min, float max)
    {
        // Only the containment check needs sorted bounds. Between keeps the given order: for 3 and
        // -2, t = 0 gives 3 and t = 1 gives -2.
        var (low, high) = (MathF.Min(min, max), MathF.Max(min, max));
        Assert.Equal(min, RandomSource.Between(min, max, 0f));
        Assert.Equal(max, RandomSource.Between(min, max, 1f));

        var random = new RandomSource(3);
        for (var i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.Range(min, max), low, high);
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 100_000)]
    public void An_int_range_gives_every_value_below_the_upper_bound_evenly(int min, int maxExclusive)
    {
        var random = new RandomSource(5);
        var span = maxExclusive - min;
        var counts = new Dictionary<int, int>();
        // The span of 100,000 gets 400,000 draws, four per value. About e^-4, or 1.8 percent, of
        // the values then stay unseen, which is why the wide case asks for 95 percent coverage and
        // not for all.
        var draws = Math.Max(Draws, span * 4);
        for (var i = 0; i < draws; i++)
        {
            var value = random.Range(min, maxExclusive);
            Assert.InRange(value, min, maxExclusive - 1);
            counts[value] = counts.GetValueOrDefault(value) + 1;
        }

        if (span <= 10)
        {
            Assert.Equal(span, counts.Count);
            // The division is between ints: a span of 3 gives 33,333 expected draws per value,
            // with 5 percent allowed either way.
            Assert.All(counts.Values, c => Assert.InRange(c, draws / span * 0.95, draws / span * 1.05));
        }
        else
        {
            Assert.InRange(counts.Count, span * 0.95, span);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_int_range_gives_its_lower_bound(int min, int maxExclusive) =>
        Assert.Equal(min, new RandomSource(1).Range(min, maxExclusive));

    [Fact]
    public void The_widest_int_range_does_not_overflow()
    {
        // The span here is 4,294,967,295, which as an int would wrap to -1.
        var random = new RandomSource(11);
        var values = Enumerable.Range(0, 1000).Select(_ => random.Range(int.MinValue, int.MaxValue)).ToArray();

        Assert.Contains(values, v => v < 0);
        Assert.Contains(values, v => v > 0);
        Assert.DoesNotContain(int.MaxValue, values);
    }

    [Fact]
    public void Points_inside_the_unit_sphere_fill_the_ball_evenly()
    {
        var random = new RandomSource(13);
        var points = Enumerable.Range(0, Draws).Select(_ => random.InsideUnitSphere).ToArray();

        Assert.All(points, p => Assert.True(p.Length <= 1f, p.ToString()));
        // A ball of half the radius holds an eighth of the volume; a shell near the surface most of it.
        Assert.InRange(points.Count(p => p.Length <= 0.5f) / (double)Draws, 0.115, 0.135);
        AssertCentred(points.Select(p => p.X), points.Select(p => p.Y), points.Select(p => p.Z));
    }

    [Fact]
    public void Points_inside_the_unit_circle_fill_the_disc_evenly()
    {
        var random = new RandomSource(17);
        var points = Enumerable.Range(0, Draws).Select(_ => random.InsideUnitCircle).ToArray();

        Assert.All(points, p => Assert.True(p.Length <= 1f, p.ToString()));
        // Half the radius holds a quarter of the disc's area.
        Assert.InRange(points.Count(p => p.Length <= 0.5f) / (double)Draws, 0.24, 0.26);
        AssertCentred(points.Select(p => p.X), points.Select(p => p.Y));
    }

    [Fact]
    public void Points_on_the_unit_sphere_cover_its_surface_evenly()
    {
        var random = new RandomSource(19);
        var points = Enumerable.Range(0, Draws).Select(_ => random.OnUnitSphere).ToArray();

        Assert.All(points, p => Assert.InRange(p.Length, 0.9999f, 1.0001f));
        // Uniform on a sphere means each axis is uniform in [-1, 1]: a quarter above 0.5, in every direction.
        foreach (var axis in new Func<Vec3, float>[] { p => p.X, p => p.Y, p => p.Z })
        {
            Assert.InRange(points.Count(p => axis(p) > 0.5f) / (double)Draws, 0.24, 0.26);
        }

        AssertCentred(points.Select(p => p.X), points.Select(p => p.Y), points.Select(p => p.Z));
    }

    /// <summary>
    /// With 100,000 points, the average of an axis uniform in [-1, 1] has a standard error of about
    /// 0.0018, so 0.01 leaves a wide margin. The points in the ball and the disc spread less.
    /// </summary>
    private static void AssertCentred(params IEnumerable<float>[] axes)
    {
        foreach (var axis in axes)
        {
            Assert.InRange(axis.Average(), -0.01, 0.01);
        }
    }
}
