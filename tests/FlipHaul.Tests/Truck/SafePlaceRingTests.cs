/*
 * Fills a SafePlaceRing with places along the x axis and checks which it keeps, which one it picks
 * to go back to and which it forgets. Index 0 is the oldest place kept.
 */
using Engine.Mathematics;
using FlipHaul.Truck;

namespace FlipHaul.Tests.Truck;

public sealed class SafePlaceRingTests
{
    private static SafePlaceRing Along(int capacity, params float[] xs)
    {
        var ring = new SafePlaceRing(capacity, spacing: 1.5f);
        foreach (var x in xs)
        {
            ring.Record(new SafePlace(new Vec2(x, 0f), 0f, x));
        }

        return ring;
    }

    [Fact]
    public void Places_closer_than_the_spacing_are_not_kept_and_a_full_ring_drops_its_oldest()
    {
        // 1 is too close to 0 and is skipped; 7.0 is exactly 1.5 past 5.5 and is kept. That leaves
        // five places for three slots, so 0 and 2 drop out.
        var ring = Along(3, 0f, 1f, 2f, 3.6f, 5.5f, 7.0f);

        Assert.Equal(new[] { 3.6f, 5.5f, 7.0f }, Enumerable.Range(0, ring.Count).Select(i => ring[i].Position.X));
    }

    /// <summary>
    /// Distances count back from the newest place, at 9: 3 back gives 6, or 4.5 when 6 is banned.
    /// When nothing allowed is far enough back, as with 100, the oldest allowed place is taken.
    /// </summary>
    [Theory]
    [InlineData(3f, -1f, 6f)]
    [InlineData(0f, -1f, 9f)]
    [InlineData(3f, 6f, 4.5f)]
    [InlineData(100f, -1f, 0f)]
    [InlineData(3f, 99f, 0f)]
    public void Behind_takes_the_newest_allowed_place_far_enough_back_or_else_the_oldest_allowed(float distance, float banned, float expected)
    {
        var ring = Along(16, 0f, 1.5f, 3f, 4.5f, 6f, 7.5f, 9f);

        // A banned value of 99 is a special case that allows only the place at 0.
        var place = ring.Behind(distance, p => p.Position.X != banned && (banned != 99f || p.Position.X == 0f));

        Assert.Equal(expected, place!.Value.Position.X);
    }

    [Fact]
    public void Nothing_allowed_or_nothing_kept_gives_no_place()
    {
        Assert.Null(Along(4).Behind(1f, _ => true));
        Assert.Null(Along(4, 0f, 2f).Behind(1f, _ => false));
    }

    [Fact]
    public void Forgetting_after_a_place_keeps_it_and_everything_older()
    {
        var ring = Along(8, 0f, 2f, 4f, 6f);

        ring.ForgetAfter(ring[1]);
        // This place was never recorded, so forgetting after it must change nothing.
        ring.ForgetAfter(new SafePlace(new Vec2(50f, 0f), 0f, 0f));

        Assert.Equal(2, ring.Count);
        Assert.Equal(2f, ring.Newest!.Value.Position.X);
    }
}
