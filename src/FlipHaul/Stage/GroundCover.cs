using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Chunks;

namespace FlipHaul.Stage;

/// <summary>
/// How much of the view the ground's front hides all across: the viewport height below which every
/// column shows the opaque part of the ground's front (the fill, and the front picture below its
/// see-through top rows), for the backdrop layers to leave out. Negative infinity (hiding nothing)
/// wherever that is not certain: the ground does not span the view without gaps, runs backwards,
/// shows its bottom in the view, a chunk in view is switched off, or a picture is not opaque.
/// </summary>
public sealed class GroundCover : Component
{
    /// <summary>Viewport height kept below the cover line, so no filtered edge of the front ever shows through a cut.</summary>
    public const float Margin = 0.01f;

    public Camera? camera;
    public ChunkPool? pool;

    private readonly Dictionary<Mesh, (int Version, float Bottom)> _bottoms = new(ReferenceEqualityComparer.Instance);
    private long _measuredFrame = -1;
    private float _hidesBelow = float.NegativeInfinity;

    /// <summary>The viewport height the ground hides everything below this frame, or negative infinity.</summary>
    public float HidesBelow
    {
        get
        {
            if (_measuredFrame != Engine.Time.FrameCount)
            {
                _hidesBelow = Measure();
                _measuredFrame = Engine.Time.FrameCount;
            }

            return _hidesBelow;
        }
    }

    private float Measure()
    {
        if (camera is null || !camera || pool is null || pool.chunks.Count == 0 || camera.Transform.Rotation != Quat.Identity)
        {
            return float.NegativeInfinity;
        }

        // The front faces lie on the plane z = 0, in front of the camera along +z.
        var depth = -camera.Transform.Position.Z;
        if (depth <= 0f)
        {
            return float.NegativeInfinity;
        }

        var left = camera.ViewportToWorldPoint(new Vec3(-0.02f, 0.5f, depth)).X;
        var right = camera.ViewportToWorldPoint(new Vec3(1.02f, 0.5f, depth)).X;
        var covered = left;
        var top = float.PositiveInfinity;
        foreach (var chunk in pool.chunks)
        {
            var points = chunk.points;
            if (points.Count < 2 || points[^1].X < left)
            {
                continue;
            }

            if (points[0].X > right)
            {
                break;
            }

            if (points[0].X > covered + 1e-3f || !chunk.chunkObject.ActiveInHierarchy || !chunk.meshRenderer.Enabled
                || OpaqueDepth(chunk) is not { } opaqueDepth || !ChunkTop(chunk, left, right, depth, opaqueDepth, ref top))
            {
                return float.NegativeInfinity;
            }

            covered = MathF.Max(covered, points[^1].X);
        }

        return covered >= right && float.IsFinite(top) ? top - Margin : float.NegativeInfinity;
    }

    /// <summary>Lowers <paramref name="top"/> to the chunk's opaque top in view; false where the chunk cannot hide what is behind it.</summary>
    private bool ChunkTop(Chunk chunk, float left, float right, float depth, float opaqueDepth, ref float top)
    {
        var points = chunk.points;
        var bottom = FrontBottom(chunk);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var (a, b) = (points[i], points[i + 1]);
            if (b.X < a.X)
            {
                return false;
            }

            if (b.X < left || a.X > right)
            {
                continue;
            }

            if (!Lower(a, b, MathF.Max(a.X, left), bottom, opaqueDepth, ref top) || !Lower(a, b, MathF.Min(b.X, right), bottom, opaqueDepth, ref top))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Lowers <paramref name="top"/> to the opaque top at x on the segment; false where the front's bottom shows there.</summary>
    private bool Lower(Vec3 a, Vec3 b, float x, float bottom, float opaqueDepth, ref float top)
    {
        var t = b.X > a.X ? (x - a.X) / (b.X - a.X) : 0f;
        var surface = a.Y + (b.Y - a.Y) * t;
        if (camera!.WorldToViewportPoint(new Vec3(x, bottom, 0f)).Y > 0f)
        {
            return false;
        }

        top = MathF.Min(top, camera.WorldToViewportPoint(new Vec3(x, surface - opaqueDepth, 0f)).Y);
        return true;
    }

    /// <summary>The level the front reaches down to: the lowest vertex of its picture band and its fill, kept per mesh version.</summary>
    private float FrontBottom(Chunk chunk)
    {
        var mesh = chunk.meshFilter.Mesh;
        if (mesh is null || mesh.SubmeshCount == 0)
        {
            return float.PositiveInfinity;
        }

        if (_bottoms.TryGetValue(mesh, out var kept) && kept.Version == mesh.Version)
        {
            return kept.Bottom;
        }

        var lowest = float.PositiveInfinity;
        foreach (var submesh in new[] { 0, mesh.SubmeshCount - 1 })
        {
            foreach (var index in mesh.GetTriangles(submesh))
            {
                lowest = MathF.Min(lowest, mesh.Vertices[index].Y);
            }
        }

        var bottom = chunk.chunkObject.Transform.TransformPoint(new Vec3(0f, lowest, 0f)).Y;
        _bottoms[mesh] = (mesh.Version, bottom);
        return bottom;
    }

    /// <summary>
    /// How far under the surface the front is opaque all across, or null when it is not: the fill
    /// must be opaque, and the front picture (its top edge on the surface, tiled by its material's
    /// scale) opaque below its see-through top rows.
    /// </summary>
    private static float? OpaqueDepth(Chunk chunk)
    {
        var renderer = chunk.meshRenderer;
        var fill = chunk.terrainData.left.material ?? chunk.terrainData.right.material;
        if (chunk.meshFilter.Mesh is not { } mesh || renderer.Materials.Length != mesh.SubmeshCount || renderer.Materials.Length < 2
            || !ReferenceEquals(renderer.Materials[^1], fill) || renderer.MaterialFor(0) is not { } front
            || !Opaque(fill) || front.Color.A < 1f || front.Texture is not { Height: > 0 } picture || front.TextureScale.Y <= 0f)
        {
            return null;
        }

        var rows = picture.Rows;
        var seeThrough = rows.Height - rows.SolidFromBottom + ParallaxLayer.CutMargin;
        return MathF.Min(seeThrough / (float)rows.Height / front.TextureScale.Y, StageGroundSkin.EdgeDepth) + 0.05f;
    }

    private static bool Opaque(Material material) =>
        material.Color.A >= 1f && (material.Texture is null || material.Texture.Rows is { } rows && rows.SolidFromBottom == rows.Height);
}
