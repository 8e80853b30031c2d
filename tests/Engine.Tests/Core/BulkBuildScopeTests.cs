/*
 * Checks the scope that holds off garbage collection while a large build allocates. Begin asks for
 * a byte budget, and the hold shows as the runtime's no-GC latency mode until the scope is
 * disposed or the budget is overrun. The tests allocate real memory and read the process-wide
 * collector state.
 */
using System.Runtime;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>The collector hold covers the whole process, so these run alone.</summary>
[CollectionDefinition(nameof(CollectorHoldCollection), DisableParallelization = true)]
public sealed class CollectorHoldCollection;

[Collection(nameof(CollectorHoldCollection))]
public sealed class BulkBuildScopeTests
{
    private const long Megabyte = 1 << 20;

    [Fact]
    public void A_held_build_that_keeps_everything_meets_no_collection()
    {
        var kept = new List<object>();
        int collections;
        using (var hold = BulkBuildScope.Begin(96 * Megabyte))
        {
            Assert.True(hold.IsHolding);
            // Read after Begin, because entering a no-GC region can itself run a collection.
            collections = GC.CollectionCount(0);
            // Far past the young generation's budget on any machine this runs on.
            KeepSmallObjects(kept, 48 * Megabyte);
            // Checked inside the scope, since collections may run again once it closes.
            Assert.Equal(collections, GC.CollectionCount(0));
        }

        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_build_past_its_estimate_ends_the_hold_quietly()
    {
        var kept = new List<object>();
        var hold = BulkBuildScope.Begin(BulkBuildScope.MinimumBytes);
        Assert.True(hold.IsHolding);

        // Four times the budget makes the runtime leave the region by itself. The scope must
        // notice, as ending a region that is already over throws.
        KeepSmallObjects(kept, 4 * BulkBuildScope.MinimumBytes);

        Assert.False(hold.IsHolding);
        hold.Dispose();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Small_builds_and_scopes_inside_a_hold_start_none()
    {
        using (var small = BulkBuildScope.Begin(BulkBuildScope.MinimumBytes - 1))
        {
            Assert.False(small.IsHolding);
            Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        }

        using var outer = BulkBuildScope.Begin(16 * Megabyte);
        using (var inner = BulkBuildScope.Begin(16 * Megabyte))
        {
            Assert.False(inner.IsHolding);
        }

        // The runtime allows one region at a time, so the inner scope holds nothing and its
        // disposal must leave the outer hold alone.
        Assert.True(outer.IsHolding);
    }

    [Fact]
    public void A_build_that_throws_still_ends_the_hold()
    {
        void FailingBuild()
        {
            using var hold = BulkBuildScope.Begin(16 * Megabyte);
            Assert.True(hold.IsHolding);
            throw new InvalidDataException("bad record");
        }

        Assert.Throws<InvalidDataException>(FailingBuild);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    private static void KeepSmallObjects(List<object> kept, long bytes)
    {
        // A 128-byte array takes 152 bytes on a 64-bit runtime, 24 of them overhead. Small arrays
        // stay out of the large object heap.
        for (long total = 0; total < bytes; total += 152)
        {
            kept.Add(new byte[128]);
        }
    }
}
