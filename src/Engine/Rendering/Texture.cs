using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A picture: RGBA pixels made by code, or a file to load. Rows run bottom to top (v = 0 at the bottom).
/// Pixels are kept as 8-bit RGBA. Once a backend has uploaded them they are let go (unless
/// <see cref="KeepPixels"/> is set) and read back from the backend's copy if they are asked for again.
/// </summary>
public sealed class Texture : IBackendTexture
{
    private bool _repeat = true;
    private bool _smooth = true;
    private bool _mipmaps = true;
    private byte[]? _rgba;
    private Color[]? _colors;
    private Func<Texture, byte[]?>? _readBack;
    private TextureRows? _rows;
    private int _rowsVersion;

    private Texture(string name, int width, int height, byte[]? rgba, string? path)
    {
        Name = name;
        Width = width;
        Height = height;
        _rgba = rgba;
        Path = path;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Width × height colours, row by row from the bottom; null for a file texture. The array is
    /// made from the stored pixels on first use and kept; after editing it, <see cref="Apply"/>
    /// stores the edits.
    /// </summary>
    public Color[]? Pixels
    {
        get
        {
            if (_colors is not null || !HasPixels)
            {
                return _colors;
            }

            if (Rgba() is not { } rgba)
            {
                return null;
            }

            var colors = new Color[Width * Height];
            for (var i = 0; i < colors.Length; i++)
            {
                colors[i] = Color.FromBytes(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
            }

            _colors = colors;
            return colors;
        }
    }

    /// <summary>The image file for a file texture; null for one made by code.</summary>
    public string? Path { get; }

    /// <summary>True for a texture made from pixels (stored here or, after upload, by the backend).</summary>
    public bool HasPixels => _rgba is not null || _colors is not null || _readBack is not null;

    /// <summary>Keeps the pixels here after upload (for code that reads them often); off by default.</summary>
    public bool KeepPixels { get; set; }

    /// <summary>True while the pixels live only in the backend's copy.</summary>
    public bool PixelsReleased => _rgba is null && _colors is null && _readBack is not null;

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

    /// <summary>
    /// Whether a smooth texture gets smaller copies of itself for when it is drawn smaller than its
    /// size. A picture that is only ever drawn at or above its size can go without: it is then sampled
    /// from its full size alone, which gives the same pixels for less work. A change is a new version.
    /// </summary>
    public bool Mipmaps
    {
        get => _mipmaps;
        set => SetSampling(ref _mipmaps, value);
    }

    public int Version { get; private set; }

    /// <summary>The picture's fully opaque and fully clear rows, measured once a version (before upload lets the pixels go).</summary>
    public TextureRows Rows
    {
        get
        {
            if (_rows is not { } rows || _rowsVersion != Version)
            {
                rows = TextureRows.Of(this);
                _rows = rows;
                _rowsVersion = Version;
            }

            return rows;
        }
    }

    /// <summary>A texture from colours; they are stored as 8-bit RGBA and the array is not kept.</summary>
    public static Texture FromPixels(string name, int width, int height, Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        CheckSize(name, width, height, pixels.Length, nameof(pixels));
        var rgba = new byte[pixels.Length * 4];
        Pack(pixels, rgba);
        return new Texture(name, width, height, rgba, null);
    }

    /// <summary>A texture from 8-bit RGBA bytes (four per pixel, rows from the bottom); the array is taken, not copied.</summary>
    public static Texture FromRgba(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(name, width, height, rgba.Length / 4, nameof(rgba));
        if (rgba.Length % 4 != 0)
        {
            throw new ArgumentException($"Texture '{name}' needs four bytes per pixel, got {rgba.Length} bytes.", nameof(rgba));
        }

        return new Texture(name, width, height, rgba, null);
    }

    public static Texture FromFile(string name, string path) => new(name, 0, 0, null, path);

    /// <summary>
    /// A copy of the pixels as 8-bit RGBA (four bytes a pixel, rows from the bottom), or null for a
    /// file texture. Unlike <see cref="Pixels"/> it makes and keeps no colour array (four floats a
    /// pixel), so copying or storing a picture costs its bytes once; pixels let go after upload are
    /// read from the backend's copy and stay let go.
    /// </summary>
    public byte[]? CopyRgba()
    {
        if (_colors is not null)
        {
            var packed = new byte[_colors.Length * 4];
            Pack(_colors, packed);
            return packed;
        }

        if (_rgba is not null)
        {
            return (byte[])_rgba.Clone();
        }

        // Let go after upload: a copy is read from the backend's and not held here again.
        return _readBack?.Invoke(this) is { } read && read.Length == Width * Height * 4 ? read : null;
    }

    /// <summary>The stored bytes themselves where they are here (not to be changed), else a copy: for reading without a copy.</summary>
    internal byte[]? RgbaForReading() => _colors is null && _rgba is not null ? _rgba : CopyRgba();

    public Color GetPixel(int x, int y)
    {
        if (!HasPixels)
        {
            return Color.White;
        }

        var index = Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1);
        if (_colors is not null)
        {
            return _colors[index];
        }

        if (Rgba() is not { } rgba)
        {
            return Color.White;
        }

        return Color.FromBytes(rgba[index * 4], rgba[index * 4 + 1], rgba[index * 4 + 2], rgba[index * 4 + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (!HasPixels || (uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var index = y * Width + x;
        if (_colors is not null)
        {
            _colors[index] = color;
        }
        else if (Rgba() is { } rgba)
        {
            var (r, g, b, a) = color.ToBytes();
            (rgba[index * 4], rgba[index * 4 + 1], rgba[index * 4 + 2], rgba[index * 4 + 3]) = (r, g, b, a);
        }

        Version++;
    }

    /// <summary>Stores the edits made to <see cref="Pixels"/> and marks the pixels as changed.</summary>
    public void Apply()
    {
        FoldColors();
        Version++;
    }

    byte[]? IBackendTexture.RgbaForUpload()
    {
        FoldColors();
        return Rgba();
    }

    void IBackendTexture.Uploaded(Func<Texture, byte[]?> readBack)
    {
        if (_rgba is null || KeepPixels || _colors is not null)
        {
            return;
        }

        _readBack = readBack;
        _rgba = null;
    }

    void IBackendTexture.Restore(byte[]? rgba)
    {
        if (PixelsReleased && rgba is not null && rgba.Length == Width * Height * 4)
        {
            _rgba = rgba;
        }

        _readBack = null;
    }

    private byte[]? Rgba()
    {
        if (_rgba is null && _readBack is not null)
        {
            _rgba = _readBack(this);
            if (_rgba is not null && _rgba.Length != Width * Height * 4)
            {
                _rgba = null;
            }
        }

        return _rgba;
    }

    private void FoldColors()
    {
        if (_colors is null)
        {
            return;
        }

        _rgba ??= new byte[_colors.Length * 4];
        Pack(_colors, _rgba);
    }

    private static void Pack(Color[] colors, byte[] rgba)
    {
        for (var i = 0; i < colors.Length; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = a;
        }
    }

    private static void CheckSize(string name, int width, int height, int pixelCount, string argument)
    {
        if (width <= 0 || height <= 0 || pixelCount != width * height)
        {
            throw new ArgumentException($"Texture '{name}' needs {width}×{height} pixels, got {pixelCount}.", argument);
        }
    }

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
