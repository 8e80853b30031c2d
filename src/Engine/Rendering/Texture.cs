using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A picture: RGBA pixels made by code, or a file to load. Rows run bottom to top (v = 0 at the bottom).
/// </summary>
public sealed class Texture
{
    private bool _repeat = true;
    private bool _smooth = true;

    private Texture(string name, int width, int height, Color[]? pixels, string? path)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Path = path;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height colours, row by row from the bottom; null for a file texture.</summary>
    public Color[]? Pixels { get; }

    /// <summary>The image file for a file texture; null for one made by code.</summary>
    public string? Path { get; }

    /// <summary>Tiles the picture beyond its edges; otherwise the edge pixels stretch. A change is a new version.</summary>
    public bool Repeat
    {
        get => _repeat;
        set => SetSampling(ref _repeat, value);
    }

    /// <summary>Filters between pixels; otherwise the nearest pixel shows. A change is a new version.</summary>
    public bool Smooth
    {
        get => _smooth;
        set => SetSampling(ref _smooth, value);
    }

    public int Version { get; private set; }

    public static Texture FromPixels(string name, int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"Texture '{name}' needs {width}×{height} pixels, got {pixels.Length}.", nameof(pixels));
        }

        return new Texture(name, width, height, pixels, null);
    }

    public static Texture FromFile(string name, string path) => new(name, 0, 0, null, path);

    public Color GetPixel(int x, int y) =>
        Pixels is null ? Color.White : Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color color)
    {
        if (Pixels is null || (uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        Pixels[y * Width + x] = color;
        Version++;
    }

    /// <summary>Marks the pixels as changed after editing <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    // The backend samples by these flags when it uploads, so a change must reach it as a new version.
    private void SetSampling(ref bool flag, bool value)
    {
        if (flag != value)
        {
            flag = value;
            Version++;
        }
    }
}
