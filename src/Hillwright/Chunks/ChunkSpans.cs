namespace Hillwright.Chunks;

/// <summary>
/// The x span of every chunk in two compact arrays, kept while the chunks run left to right, so
/// finding the chunk at an x is a binary search over numbers instead of over chunk objects and
/// their point lists (a load places thousands of decorations on thousands of chunks).
/// </summary>
internal sealed class ChunkSpans
{
    private float[] _starts = [];
    private float[] _ends = [];
    private bool _ordered;

    /// <summary>How many chunks the arrays describe; −1 when they must be read again.</summary>
    private int _count = -1;

    public void Invalidate() => _count = -1;

    /// <summary>Ordered chunks stay ordered when the new last one follows on, so an append reads only itself.</summary>
    public void Appended(List<Chunk> chunks)
    {
        var last = chunks.Count - 1;
        if (_ordered && _count == last)
        {
            _ordered = Record(chunks, last);
            _count = chunks.Count;
            return;
        }

        Invalidate();
    }

    /// <summary>
    /// The first chunk whose span holds x, both ends included, or −1; null when the chunks are not
    /// in order (every chunk left to right, ending where or before the next begins).
    /// </summary>
    public int? Find(List<Chunk> chunks, float x)
    {
        if (!IsOrdered(chunks))
        {
            return null;
        }

        // The first chunk holding x is the first whose end is not left of x.
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_ends[mid] >= x)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo < _count && _starts[lo] <= x ? lo : -1;
    }

    private bool IsOrdered(List<Chunk> chunks)
    {
        if (_count == chunks.Count)
        {
            return _ordered;
        }

        var ordered = true;
        for (var k = 0; k < chunks.Count && ordered; k++)
        {
            ordered = Record(chunks, k);
        }

        _ordered = ordered;
        _count = chunks.Count;
        return ordered;
    }

    /// <summary>Notes chunk k's span; false when it runs backwards, is empty, or starts before chunk k − 1 ends.</summary>
    private bool Record(List<Chunk> chunks, int k)
    {
        var points = chunks[k].points;
        if (points.Count == 0)
        {
            return false;
        }

        if (k >= _starts.Length)
        {
            var size = Math.Max(chunks.Count, Math.Max(16, _starts.Length * 2));
            Array.Resize(ref _starts, size);
            Array.Resize(ref _ends, size);
        }

        _starts[k] = points[0].X;
        _ends[k] = points[^1].X;
        return _starts[k] <= _ends[k] && (k == 0 || _ends[k - 1] <= _starts[k]);
    }
}
