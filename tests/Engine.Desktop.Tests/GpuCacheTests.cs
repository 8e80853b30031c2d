/*
 * Checks how GpuCache keeps one GPU copy per resource and version. Get creates a copy through the
 * first callback when the version is new, and the second callback releases a copy that is
 * replaced, unused for too long or cleared. The tests use counting integers as handles and record
 * both callbacks in lists, so the order and number of uploads and releases can be compared.
 */
using Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests;

public class GpuCacheTests
{
    private sealed class Resource(string name)
    {
        public string Name { get; } = name;

        public bool Broken { get; init; }
    }

    private readonly List<string> _created = [];
    private readonly List<int> _released = [];
    private int _nextHandle;

    /// <summary>
    /// Handles count up from 1 in order of creation, so a number in _released tells which upload
    /// was freed. A broken resource is recorded as an attempt but uses up no handle.
    /// </summary>
    private GpuCache<Resource, int> MakeCache(int keepFrames = 3) => new(
        resource =>
        {
            _created.Add(resource.Name);
            return resource.Broken ? null : ++_nextHandle;
        },
        (_, handle) => _released.Add(handle),
        keepFrames);

    [Fact]
    public void A_resource_is_uploaded_once_per_version()
    {
        var cache = MakeCache();
        var mesh = new Resource("mesh");

        Assert.Equal(1, cache.Get(mesh, 0));
        Assert.Equal(1, cache.Get(mesh, 0));
        Assert.Equal(2, cache.Get(mesh, 1));

        Assert.Equal(["mesh", "mesh"], _created);
        // Handle 1 belonged to version 0, and is freed when version 1 replaces it as handle 2.
        Assert.Equal([1], _released);
        Assert.Equal(1, cache.Count);
    }

    /// <summary>A texture whose pixels live only in its GPU copy is read back from the old copy to make the new one.</summary>
    [Fact]
    public void A_new_version_is_made_while_the_old_copy_is_still_there()
    {
        var seen = new List<int?>();
        // The variable is declared first because the create callback refers to the cache. The
        // callback runs during Get, by which time the variable is set.
        GpuCache<Resource, int>? cache = null;
        cache = new GpuCache<Resource, int>(
            resource =>
            {
                seen.Add(cache!.Peek(resource));
                return ++_nextHandle;
            },
            (_, handle) => _released.Add(handle),
            3);
        var texture = new Resource("texture");

        cache.Get(texture, 0);
        cache.Get(texture, 1);

        // Peek finds nothing during the first upload and handle 1 during the second, so the
        // release has to come after the create callback.
        Assert.Equal([null, 1], seen);
        Assert.Equal([1], _released);
    }

    [Fact]
    public void What_is_not_drawn_for_longer_than_the_keep_time_is_freed()
    {
        var cache = MakeCache(keepFrames: 3);
        var kept = new Resource("kept");
        var dropped = new Resource("dropped");
        cache.Get(kept, 0);
        cache.Get(dropped, 0);

        // With a keep time of 3, four ended frames without use are enough to drop a resource. The
        // Get before each EndFrame is what keeps the other one alive.
        for (var frame = 0; frame < 4; frame++)
        {
            cache.Get(kept, 0);
            cache.EndFrame();
        }

        Assert.True(cache.Contains(kept));
        Assert.False(cache.Contains(dropped));
        Assert.Equal([2], _released);
    }

    [Fact]
    public void A_failed_upload_is_not_retried_until_the_resource_changes()
    {
        var cache = MakeCache();
        var broken = new Resource("broken") { Broken = true };

        Assert.Null(cache.Get(broken, 0));
        Assert.Null(cache.Get(broken, 0));
        Assert.Null(cache.Get(broken, 1));

        // Three calls make two attempts, one for each version: the failure itself is remembered. A
        // failed upload has no handle, so there is nothing to release.
        Assert.Equal(2, _created.Count);
        Assert.Empty(_released);
    }

    [Fact]
    public void Clearing_frees_everything()
    {
        var cache = MakeCache();
        cache.Get(new Resource("a"), 0);
        cache.Get(new Resource("b"), 0);

        cache.Clear();

        Assert.Equal(0, cache.Count);
        // The handles are sorted first, because the order in which Clear frees them is not part of
        // the rule.
        Assert.Equal([1, 2], _released.Order());
    }
}
