using Engine.Core;
using Engine.Mathematics;
using Hillwright.Data;
using Hillwright.Utils;

namespace Hillwright.Chunks;

/// <summary>The chunks of one terrain in order (position k holds curve k), and positional questions about the ground.</summary>
public sealed class ChunkPool
{
    public TerrainData terrainData;
    public Transform transform;
    public List<Chunk> chunks = [];

    private bool? _ordered;
    private int _orderedCount = -1;

    public ChunkPool(TerrainData terrainData, Transform transform)
    {
        this.terrainData = terrainData;
        this.transform = transform;
    }

    /// <summary>Builds a chunk and appends it at the end, whatever its index.</summary>
    public void InsertChunk(List<Vec3> points, int chunkIndex, int chunksSize)
    {
        var chunk = new Chunk(terrainData, transform, points, chunkIndex, chunksSize) { PointsChanged = OrderChanged };
        chunks.Add(chunk);
        AppendedToOrder();
    }

    public void DeleteChunk(int chunkIndex)
    {
        var chunk = chunks[chunkIndex];
        chunk.Delete();
        chunks.RemoveAt(chunkIndex);
    }

    public void DeleteChunk(Chunk chunk)
    {
        chunk.Delete();
        chunks.Remove(chunk);
    }

    public Transform GetTransform() => transform;

    public Chunk GetStartChunk() => chunks[0];

    public Chunk GetEndChunk() => chunks[chunks.Count - 1];

    public Vec2 GetStartPoint() => GetChunkStartPoint(0);

    public Vec2 GetEndPoint() => GetChunkEndPoint(chunks.Count - 1);

    public Vec2 GetChunkStartPoint(int chunkIndex) => chunks[chunkIndex].points[0].XY;

    public Vec2 GetChunkEndPoint(int chunkIndex)
    {
        var points = chunks[chunkIndex].points;
        return points[points.Count - 1].XY;
    }

    /// <summary>The first chunk whose x span holds x, both ends included; −1 if none.</summary>
    public int GetChunkIndex(float x)
    {
        if (IsOrdered())
        {
            return SearchOrdered(x);
        }

        for (var k = 0; k < chunks.Count; k++)
        {
            var points = chunks[k].points;
            if (points[0].X <= x && x <= points[^1].X)
            {
                return k;
            }
        }

        return -1;
    }

    /// <summary>The ground point at x, held to the first or last point outside the ground.</summary>
    public Vec3 GetFixedPosition(float x)
    {
        var first = GetStartPoint();
        var last = GetEndPoint();
        if (x < first.X)
        {
            return new Vec3(first.X, first.Y, 0f);
        }

        if (x > last.X)
        {
            return new Vec3(last.X, last.Y, 0f);
        }

        var index = GetChunkIndex(x);
        // NaN or a gap between chunks: hold the nearer end rather than fail.
        if (index < 0)
        {
            return new Vec3(last.X, last.Y, 0f);
        }

        var result = PointOnChunk(chunks[index].points, x);
        return new Vec3(result.X, result.Y, 0f);
    }

    public void DeleteAllChunks()
    {
        foreach (var chunk in chunks)
        {
            chunk.Delete();
        }

        chunks.Clear();
    }

    private void OrderChanged() => _ordered = null;

    /// <summary>Ordered chunks stay ordered when the new last one follows on, so an append checks only itself.</summary>
    private void AppendedToOrder()
    {
        if (_ordered == true && _orderedCount == chunks.Count - 1)
        {
            _ordered = IsInOrder(chunks.Count - 1);
            _orderedCount = chunks.Count;
            return;
        }

        OrderChanged();
    }

    private bool IsInOrder(int k)
    {
        var points = chunks[k].points;
        return points.Count > 0 && points[0].X <= points[^1].X
            && (k == 0 || chunks[k - 1].points[^1].X <= points[0].X);
    }

    /// <summary>
    /// True when every chunk runs left to right and ends where (or before) the next begins, as
    /// both generators keep them outside their own rebuild steps. Checked once after each change.
    /// </summary>
    private bool IsOrdered()
    {
        if (_ordered is { } known && _orderedCount == chunks.Count)
        {
            return known;
        }

        var ordered = true;
        for (var k = 0; k < chunks.Count && ordered; k++)
        {
            ordered = IsInOrder(k);
        }

        _ordered = ordered;
        _orderedCount = chunks.Count;
        return ordered;
    }

    /// <summary>On ordered chunks the first one holding x is the first whose end is not left of x.</summary>
    private int SearchOrdered(float x)
    {
        int lo = 0, hi = chunks.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (chunks[mid].points[^1].X >= x)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo < chunks.Count && chunks[lo].points[0].X <= x ? lo : -1;
    }

    private static Vec2 PointOnChunk(List<Vec3> points, float x)
    {
        var result = points[0].XY;
        for (var i = 1; i < points.Count; i++)
        {
            var prev = points[i - 1].XY;
            var cur = points[i].XY;
            if (prev.X <= x && x <= cur.X)
            {
                var dx = cur.X - prev.X;
                // A vertical pair (equal x) would divide 0 by 0; it starts at its first point.
                var t = dx == 0f ? 0f : (x - prev.X) / dx;
                var step = cur - prev;
                result = prev + MathUtils.Normalize(step) * (step.Length * t);
            }
        }

        return result;
    }
}
