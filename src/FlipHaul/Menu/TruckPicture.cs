/*
 * Rasterises a model on the CPU, looking along z. Render first gathers the triangles of all meshes
 * in root space through Collect and ToRoot, since Fit needs their common bounds before anything
 * can be placed. It then fills them from the largest mean z to the smallest into one pixel array.
 * There is no depth buffer, so that order alone decides what hides what.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Menu;

/// <summary>
/// Draws a truck template's own meshes into a picture for the selection: every drawn part in
/// its place, far parts first, each triangle filled in its material's colour.
/// </summary>
public static class TruckPicture
{
    public static Texture Render(GameObject root, string name, int width = 256, int height = 128)
    {
        var pixels = new Color[width * height];
        var parts = new List<(float Depth, Vec2[] Triangle, Color Color)>();
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            Collect(root, filter, parts);
        }

        var (scale, origin) = Fit(parts, width, height);
        foreach (var (_, triangle, color) in parts.OrderByDescending(p => p.Depth))
        {
            Fill(pixels, width, height, triangle.Select(p => origin + p * scale).ToArray(), color);
        }

        // A picture shown once: wrapping would carry the tyres' bottom row along its top edge.
        var texture = Texture.FromPixels(name, width, height, pixels);
        texture.Repeat = false;
        return texture;
    }

    /// <summary>Scale and offset that fit every drawn part inside the picture with a margin, centred.</summary>
    private static (float Scale, Vec2 Origin) Fit(List<(float Depth, Vec2[] Triangle, Color Color)> parts, int width, int height)
    {
        if (parts.Count == 0)
        {
            return (1f, new Vec2(width / 2f, height / 2f));
        }

        // The tighter axis sets the scale, so proportions hold: bounds of 4 by 1 in 256 by 128
        // give 0.92 * min(64, 128) = 58.88 pixels per unit. The 1e-3 floor prevents division by
        // zero for flat bounds.
        var points = parts.SelectMany(p => p.Triangle).ToList();
        var min = new Vec2(points.Min(p => p.X), points.Min(p => p.Y));
        var max = new Vec2(points.Max(p => p.X), points.Max(p => p.Y));
        var size = max - min;
        const float Margin = 0.92f;
        var scale = Margin * MathF.Min(width / MathF.Max(size.X, 1e-3f), height / MathF.Max(size.Y, 1e-3f));
        var centre = (min + max) * 0.5f;
        return (scale, new Vec2(width / 2f, height / 2f) - centre * scale);
    }

    private static void Collect(GameObject root, MeshFilter filter, List<(float, Vec2[], Color)> parts)
    {
        var mesh = filter.Mesh;
        var renderer = filter.GameObject.GetComponent<MeshRenderer>();
        if (mesh is null || renderer is null)
        {
            return;
        }

        var vertices = mesh.Vertices.Select(v => ToRoot(root, filter.Transform, v)).ToArray();
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            // A submesh without a material of its own is drawn white.
            var color = s < renderer.Materials.Length ? renderer.Materials[s].Color : Color.White;
            var triangles = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                var (a, b, c) = (vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
                parts.Add(((a.Z + b.Z + c.Z) / 3f, [new(a.X, a.Y), new(b.X, b.Y), new(c.X, c.Y)], color));
            }
        }
    }

    /// <summary>
    /// Climbs the parents, applying scale, then rotation, then position at each level. It stops
    /// before the root, so the root's own placement doesn't affect the picture.
    /// </summary>
    private static Vec3 ToRoot(GameObject root, Transform transform, Vec3 point)
    {
        for (var t = transform; t is not null && t.GameObject != root; t = t.Parent)
        {
            var scaled = new Vec3(point.X * t.LocalScale.X, point.Y * t.LocalScale.Y, point.Z * t.LocalScale.Z);
            point = t.LocalPosition + t.LocalRotation * scaled;
        }

        return point;
    }

    private static void Fill(Color[] pixels, int width, int height, Vec2[] t, Color color)
    {
        // Clamping the bounding box to the picture keeps the pixel index below within the array.
        var minX = Math.Max(0, (int)MathF.Floor(t.Min(p => p.X)));
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(t.Max(p => p.X)));
        var minY = Math.Max(0, (int)MathF.Floor(t.Min(p => p.Y)));
        var maxY = Math.Min(height - 1, (int)MathF.Ceiling(t.Max(p => p.Y)));
        var area = Edge(t[0], t[1], t[2]);
        // A triangle seen edge-on covers nothing, and its area would be a near-zero divisor.
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vec2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the weights of inside points positive for
                // either winding, so back faces are filled too.
                var w0 = Edge(t[1], t[2], p) / area;
                var w1 = Edge(t[2], t[0], p) / area;
                var w2 = 1f - w0 - w1;
                if (w0 >= 0f && w1 >= 0f && w2 >= 0f)
                {
                    // Alpha is forced to one, so later, nearer triangles replace earlier ones
                    // without blending.
                    pixels[y * width + x] = color.WithAlpha(1f);
                }
            }
        }
    }

    /// <summary>
    /// Twice the signed area of a, b, p: positive when p lies left of a to b with y up, zero on the
    /// line.
    /// </summary>
    private static float Edge(Vec2 a, Vec2 b, Vec2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
