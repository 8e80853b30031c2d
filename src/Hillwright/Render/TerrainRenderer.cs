using Engine.Core;
using Engine.Mathematics;
using Hillwright.Chunks;

namespace Hillwright.Render;

/// <summary>
/// Switches chunks off once they are more than <see cref="offset"/> outside the view and on again
/// when they come back, at most one chunk per edge per frame. Chunks min … max are active.
/// </summary>
public sealed class TerrainRenderer
{
    public ChunkPool chunkPool;
    public Transform? transform;
    public ICullingView? camera;
    public int min;
    public int max;
    public float offset;

    public TerrainRenderer(ChunkPool chunkPool, ICullingView? camera, float offset)
    {
        this.chunkPool = chunkPool;
        this.camera = camera;
        this.offset = offset;
    }

    public void Start()
    {
        transform = chunkPool.transform;
        min = 0;
        max = chunkPool.chunks.Count - 1;
    }

    public void Update()
    {
        if (camera is not { IsAvailable: true } || transform is null || chunkPool.chunks.Count == 0)
        {
            return;
        }

        var leftX = LocalViewX(camera, transform, 0f);
        var rightX = LocalViewX(camera, transform, 1f);
        UpdateLeftEdge(leftX);
        UpdateRightEdge(rightX);
    }

    /// <summary>The local x of a viewport point at the bottom edge, taken at the terrain's depth.</summary>
    public static float LocalViewX(ICullingView camera, Transform transform, float viewportX)
    {
        var depth = MathF.Abs(camera.Position.Z) - transform.Position.Z;
        var world = camera.ViewportToWorldPoint(new Vec3(viewportX, 0f, depth));
        return transform.InverseTransformPoint(world).X;
    }

    private void UpdateLeftEdge(float leftX)
    {
        var count = chunkPool.chunks.Count;
        if (min <= count - 1 && min >= 0 && leftX > chunkPool.GetChunkEndPoint(min).X + offset && IsActive(min))
        {
            SetActive(min, false);
            min++;
        }

        if (min > 0 && min - 1 < count && leftX < chunkPool.GetChunkEndPoint(min - 1).X + offset && !IsActive(min - 1))
        {
            SetActive(min - 1, true);
            min--;
        }
    }

    private void UpdateRightEdge(float rightX)
    {
        var count = chunkPool.chunks.Count;
        if (max >= 0 && max <= count - 1 && rightX < chunkPool.GetChunkStartPoint(max).X - offset && IsActive(max))
        {
            SetActive(max, false);
            max--;
        }

        if (max < count - 1 && max + 1 >= 0 && rightX > chunkPool.GetChunkStartPoint(max + 1).X - offset && !IsActive(max + 1))
        {
            SetActive(max + 1, true);
            max++;
        }
    }

    private bool IsActive(int index) => chunkPool.chunks[index].chunkObject.ActiveSelf;

    private void SetActive(int index, bool active) => chunkPool.chunks[index].chunkObject.SetActive(active);
}
