using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>
/// A picture being painted. Coordinates are pixels with y up (row 0 at the bottom, as textures
/// store them); pixel (x, y) covers [x, x + 1) × [y, y + 1). Shapes are antialiased from their
/// signed distance. A canvas that wraps in x paints across its left and right edges, so anything
/// drawn on it tiles horizontally.
/// </summary>
public sealed class PixelCanvas
{
    private readonly Color[] _pixels;

    public PixelCanvas(int width, int height, bool wrapX = false)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        }

        Width = width;
        Height = height;
        WrapX = wrapX;
        _pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public bool WrapX { get; }

    public Color this[int x, int y]
    {
        get => _pixels[Index(x, y)];
        set
        {
            if (TryIndex(x, y, out var index))
            {
                _pixels[index] = value;
            }
        }
    }

    public void Fill(Color color) => Array.Fill(_pixels, color);

    /// <summary>Sets every pixel from a function of its centre.</summary>
    public void Shade(Func<int, int, Color> shader)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                _pixels[y * Width + x] = shader(x, y);
            }
        }
    }

    /// <summary>Lays a colour over one pixel with the given coverage.</summary>
    public void Blend(int x, int y, Color color, float coverage = 1f)
    {
        if (coverage <= 0f || !TryIndex(x, y, out var index))
        {
            return;
        }

        var over = color.WithAlpha(color.A * MathF.Min(1f, coverage));
        _pixels[index] = Paint.Over(_pixels[index], over);
    }

    /// <summary>Fills the region where the signed distance is negative, inside the given bounds.</summary>
    public void FillDistance(float minX, float minY, float maxX, float maxY, Func<float, float, float> distance, Color color)
    {
        var x0 = (int)MathF.Floor(minX - 1f);
        var x1 = (int)MathF.Ceiling(maxX + 1f);
        var y0 = Math.Max(0, (int)MathF.Floor(minY - 1f));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + 1f));
        if (!WrapX)
        {
            x0 = Math.Max(0, x0);
            x1 = Math.Min(Width - 1, x1);
        }

        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
                Blend(x, y, color, 0.5f - d);
            }
        }
    }

    public void FillCircle(float cx, float cy, float radius, Color color) =>
        FillEllipse(cx, cy, radius, radius, color);

    public void FillEllipse(float cx, float cy, float rx, float ry, Color color)
    {
        var scale = MathF.Min(rx, ry);
        FillDistance(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) =>
        {
            var nx = (x - cx) / rx;
            var ny = (y - cy) / ry;
            return (MathF.Sqrt(nx * nx + ny * ny) - 1f) * scale;
        }, color);
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color color) =>
        FillRoundedRect(x0, y0, x1, y1, 0f, color);

    public void FillRoundedRect(float x0, float y0, float x1, float y1, float radius, Color color)
    {
        var cx = (x0 + x1) * 0.5f;
        var cy = (y0 + y1) * 0.5f;
        var hx = MathF.Abs(x1 - x0) * 0.5f;
        var hy = MathF.Abs(y1 - y0) * 0.5f;
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        FillDistance(cx - hx, cy - hy, cx + hx, cy + hy, (x, y) =>
        {
            var qx = MathF.Abs(x - cx) - hx + radius;
            var qy = MathF.Abs(y - cy) - hy + radius;
            var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        }, color);
    }

    /// <summary>A line with round caps.</summary>
    public void DrawLine(Vec2 a, Vec2 b, float width, Color color)
    {
        var half = width * 0.5f;
        var ab = b - a;
        var lengthSquared = MathF.Max(ab.LengthSquared, 1e-6f);
        FillDistance(MathF.Min(a.X, b.X) - half, MathF.Min(a.Y, b.Y) - half, MathF.Max(a.X, b.X) + half, MathF.Max(a.Y, b.Y) + half, (x, y) =>
        {
            var p = new Vec2(x, y) - a;
            var t = MathUtil.Clamp01(Vec2.Dot(p, ab) / lengthSquared);
            return (p - ab * t).Length - half;
        }, color);
    }

    /// <summary>A filled polygon (any winding), antialiased by 4×4 supersampling.</summary>
    public void FillPolygon(IReadOnlyList<Vec2> points, Color color)
    {
        var minX = points.Min(p => p.X);
        var maxX = points.Max(p => p.X);
        var minY = Math.Max(0, (int)MathF.Floor(points.Min(p => p.Y)));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(points.Max(p => p.Y)));
        var x0 = WrapX ? (int)MathF.Floor(minX) : Math.Max(0, (int)MathF.Floor(minX));
        var x1 = WrapX ? (int)MathF.Ceiling(maxX) : Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                Blend(x, y, color, PolygonCoverage(points, x, y));
            }
        }
    }

    /// <summary>Fills everything below a height profile, antialiased along the top edge.</summary>
    public void FillBelow(Func<float, float> height, Color color)
    {
        for (var x = 0; x < Width; x++)
        {
            var top = height(x + 0.5f);
            var full = Math.Min(Height, (int)MathF.Floor(top));
            for (var y = 0; y < full; y++)
            {
                Blend(x, y, color);
            }

            if (full >= 0 && full < Height)
            {
                Blend(x, full, color, top - full);
            }
        }
    }

    /// <summary>
    /// Copies colour (not alpha) into fully transparent pixels from their visible neighbours, so
    /// filtered sprites do not grow dark fringes.
    /// </summary>
    public void BleedEdges(int passes = 2)
    {
        for (var pass = 0; pass < passes; pass++)
        {
            var source = (Color[])_pixels.Clone();
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    if (source[y * Width + x].A <= 0f)
                    {
                        BleedInto(source, x, y);
                    }
                }
            }
        }

        ColourTheRest();
    }

    /// <summary>
    /// Transparent pixels the bleeding did not reach take the picture's mean colour. Mipmaps average
    /// colour without regard to alpha, so a black transparent pixel would darken every smaller level
    /// and draw a dark fringe where the picture is seen small or edge-on (the far edge of the ground).
    /// </summary>
    private void ColourTheRest()
    {
        float r = 0f, g = 0f, b = 0f, weight = 0f;
        foreach (var c in _pixels)
        {
            if (c.A > 0f)
            {
                r += c.R * c.A;
                g += c.G * c.A;
                b += c.B * c.A;
                weight += c.A;
            }
        }

        if (weight <= 0f)
        {
            return;
        }

        var mean = new Color(r / weight, g / weight, b / weight, 0f);
        for (var i = 0; i < _pixels.Length; i++)
        {
            var c = _pixels[i];
            if (c.A <= 0f && c.R + c.G + c.B <= 0f)
            {
                _pixels[i] = mean;
            }
        }
    }

    public Texture ToTexture(string name) => Texture.FromPixels(name, Width, Height, (Color[])_pixels.Clone());

    private void BleedInto(Color[] source, int x, int y)
    {
        float r = 0f, g = 0f, b = 0f;
        var count = 0;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var nx = WrapX ? (x + dx + Width) % Width : x + dx;
                var ny = y + dy;
                if ((uint)nx < (uint)Width && (uint)ny < (uint)Height)
                {
                    var c = source[ny * Width + nx];
                    if (c.A > 0f || (c.R + c.G + c.B) > 0f)
                    {
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        count++;
                    }
                }
            }
        }

        if (count > 0)
        {
            _pixels[y * Width + x] = new Color(r / count, g / count, b / count, 0f);
        }
    }

    private static float PolygonCoverage(IReadOnlyList<Vec2> points, int x, int y)
    {
        var inside = 0;
        for (var sy = 0; sy < 4; sy++)
        {
            for (var sx = 0; sx < 4; sx++)
            {
                if (Contains(points, x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))
                {
                    inside++;
                }
            }
        }

        return inside / 16f;
    }

    private static bool Contains(IReadOnlyList<Vec2> points, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private int Index(int x, int y) =>
        TryIndex(x, y, out var index) ? index : throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is off the canvas.");

    private bool TryIndex(int x, int y, out int index)
    {
        if (WrapX)
        {
            x = ((x % Width) + Width) % Width;
        }

        index = y * Width + x;
        return (uint)x < (uint)Width && (uint)y < (uint)Height;
    }
}
