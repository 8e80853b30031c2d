using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Chunks;

namespace Hillwright.Render;

/// <summary>
/// Switches chunks off once they are more than <see cref="offset"/> outside the view and on again
/// when they come back, at most one chunk per edge per frame. Chunks min … max are shown. With
/// <see cref="DrawingOnly"/> a chunk out of view only stops drawing (its renderers and those of
/// everything on it): its colliders and loose objects stay in the simulation, so what happens in the
/// physics never depends on where the camera looked or how many frames were drawn.
/// </summary>
public sealed class TerrainRenderer
{
    public ChunkPool chunkPool;
    public Transform? transform;
    public ICullingView? camera;
    public int min;
    public int max;
    public float offset;

    /// <summary>Cull the drawing alone and leave every chunk active.</summary>
    public bool DrawingOnly { get; set; }

    private List<bool> _hidden = [];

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
        _hidden = [.. new bool[chunkPool.chunks.Count]];
    }

    /// <summary>
    /// A chunk appended after <see cref="Start"/> that starts out of view: with
    /// <see cref="DrawingOnly"/> it stays active (its collider in the physics) and only stops
    /// drawing; otherwise it is switched off. The edges switch it on when the view reaches it.
    /// </summary>
    public void HideAppended(int index)
    {
        if (index < 0 || index >= chunkPool.chunks.Count)
        {
            return;
        }

        Track(chunkPool.chunks.Count);
        SetActive(index, false);
        max = Math.Min(max, index - 1);
    }

    /// <summary>Whether a chunk is culled now (switched off, or not drawn with <see cref="DrawingOnly"/>).</summary>
    public bool IsCulled(int index) => !IsActive(index);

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

    private bool IsActive(int index) =>
        DrawingOnly && index < _hidden.Count ? !_hidden[index] : chunkPool.chunks[index].chunkObject.ActiveSelf;

    private void Track(int count)
    {
        while (DrawingOnly && _hidden.Count < count)
        {
            _hidden.Add(false);
        }
    }

    private void SetActive(int index, bool active)
    {
        var chunk = chunkPool.chunks[index].chunkObject;
        if (!DrawingOnly || index >= _hidden.Count)
        {
            chunk.SetActive(active);
            return;
        }

        _hidden[index] = !active;
        foreach (var mesh in chunk.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            mesh.Enabled = active;
        }

        foreach (var sprite in chunk.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            sprite.Enabled = active;
        }
    }
}
