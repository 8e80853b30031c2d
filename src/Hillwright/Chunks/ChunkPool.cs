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

    private readonly ChunkSpans _spans = new();
    private readonly Action _orderChanged;

    public ChunkPool(TerrainData terrainData, Transform transform)
    {
        this.terrainData = terrainData;
        this.transform = transform;
        // One delegate for every chunk rather than one each.
        _orderChanged = _spans.Invalidate;
    }

    /// <summary>Builds a chunk and appends it at the end, whatever its index.</summary>
    public void InsertChunk(List<Vec3> points, int chunkIndex, int chunksSize)
    {
        var chunk = new Chunk(terrainData, transform, points, chunkIndex, chunksSize) { PointsChanged = _orderChanged };
        chunks.Add(chunk);
        _spans.Appended(chunks);
    }

    public void DeleteChunk(int chunkIndex)
    {
        var chunk = chunks[chunkIndex];
        chunk.Delete();
        chunks.RemoveAt(chunkIndex);
        _spans.Invalidate();
    }

    public void DeleteChunk(Chunk chunk)
    {
        chunk.Delete();
        chunks.Remove(chunk);
        _spans.Invalidate();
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
        if (_spans.Find(chunks, x) is { } found)
        {
            return found;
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

    /// <summary>Destroys every chunk object (and the clones below them) in one pass over the terrain's children.</summary>
    public void DeleteAllChunks()
    {
        var objects = new GameObject[chunks.Count];
        for (var k = 0; k < objects.Length; k++)
        {
            objects[k] = chunks[k].chunkObject;
        }

        transform.GameObject.Engine?.DestroyAllImmediate(objects);
        chunks.Clear();
        _spans.Invalidate();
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
