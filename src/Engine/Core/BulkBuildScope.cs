using System.Runtime;

namespace Engine.Core;

/// <summary>
/// Holds the garbage collector off while one large build runs, such as a long terrain made from its
/// records. Nearly everything such a build allocates is kept, so each collection in the middle of it
/// would copy and rescan objects only to keep them, the earlier ones again at every later collection;
/// promoting the finished build at the next collection does that work once.
/// </summary>
/// <remarks>
/// The hold covers the whole process. A build that allocates more than it asked for simply meets a
/// collection at that point, and the hold ends there. A scope begun while another hold runs does nothing.
/// </remarks>
public readonly struct BulkBuildScope : IDisposable
{
    /// <summary>Smaller builds rarely meet a collection, and starting a hold collects the young objects.</summary>
    public const long MinimumBytes = 4L << 20;

    /// <summary>The most one hold asks for; a larger build is held for its first part only.</summary>
    public const long MaximumBytes = 256L << 20;

    private readonly bool _holding;

    private BulkBuildScope(bool holding) => _holding = holding;

    /// <summary>True while this scope holds the collector off.</summary>
    public bool IsHolding => _holding && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>Starts a hold sized for a build expected to allocate about <paramref name="expectedBytes"/>.</summary>
    public static BulkBuildScope Begin(long expectedBytes)
    {
        if (expectedBytes < MinimumBytes || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            return default;
        }

        try
        {
            // No full collection to make room: if the memory is not there, the build runs as usual.
            return new BulkBuildScope(GC.TryStartNoGCRegion(Math.Min(expectedBytes, MaximumBytes), disallowFullBlockingGC: true));
        }
        catch (InvalidOperationException)
        {
            // Another thread's hold began first; it covers this build too.
            return default;
        }
        catch (ArgumentOutOfRangeException)
        {
            // More than this process's heap may set aside at once (a tight memory limit).
            return default;
        }
    }

    public void Dispose()
    {
        if (!IsHolding)
        {
            return;
        }

        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // A collection ended the hold between the check and the call.
        }
    }
}
