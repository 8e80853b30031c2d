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

        // The truck spans about 3 by 1.6 units; fit that with a margin, wheels at the bottom.
        var scale = Math.Min(width / 3.1f, height / 1.7f);
        var origin = new Vec2(width / 2f, height * 0.47f);
        foreach (var (_, triangle, color) in parts.OrderByDescending(p => p.Depth))
        {
            Fill(pixels, width, height, triangle.Select(p => origin + p * scale).ToArray(), color);
        }

        return Texture.FromPixels(name, width, height, pixels);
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
            var color = s < renderer.Materials.Length ? renderer.Materials[s].Color : Color.White;
            var triangles = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                var (a, b, c) = (vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
                parts.Add(((a.Z + b.Z + c.Z) / 3f, [new(a.X, a.Y), new(b.X, b.Y), new(c.X, c.Y)], color));
            }
        }
    }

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
        var minX = Math.Max(0, (int)MathF.Floor(t.Min(p => p.X)));
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(t.Max(p => p.X)));
        var minY = Math.Max(0, (int)MathF.Floor(t.Min(p => p.Y)));
        var maxY = Math.Min(height - 1, (int)MathF.Ceiling(t.Max(p => p.Y)));
        var area = Edge(t[0], t[1], t[2]);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vec2(x + 0.5f, y + 0.5f);
                var w0 = Edge(t[1], t[2], p) / area;
                var w1 = Edge(t[2], t[0], p) / area;
                var w2 = 1f - w0 - w1;
                if (w0 >= 0f && w1 >= 0f && w2 >= 0f)
                {
                    pixels[y * width + x] = color.WithAlpha(1f);
                }
            }
        }
    }

    private static float Edge(Vec2 a, Vec2 b, Vec2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
