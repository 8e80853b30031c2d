using Engine.Logging;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop.Rendering;

/// <summary>
/// GPU textures of the engine's textures. Every texture is stored bottom row first, so that v = 0
/// is the picture's bottom for meshes, sprites and the screen alike; file pictures are flipped on load.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly GpuCache<EngineTexture, Texture2D> _cache;
    private readonly Log _log;
    private readonly string _baseDirectory;

    public TextureCache(Log log, string baseDirectory, int keepFrames)
    {
        _log = log;
        _baseDirectory = baseDirectory;
        _cache = new GpuCache<EngineTexture, Texture2D>(Create, Raylib.UnloadTexture, keepFrames);
    }

    public int Count => _cache.Count;

    public Texture2D? Get(EngineTexture? texture) => texture is null ? null : _cache.Get(texture, texture.Version);

    public void EndFrame() => _cache.EndFrame();

    public void Dispose() => _cache.Clear();

    private Texture2D? Create(EngineTexture texture)
    {
        var loaded = texture.Pixels is { } pixels ? FromPixels(texture, pixels) : FromFile(texture);
        if (loaded is not { } gpu)
        {
            return null;
        }

        if (texture.Smooth)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        }

        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    private static Texture2D FromPixels(EngineTexture texture, Engine.Mathematics.Color[] pixels)
    {
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }

        fixed (byte* data = bytes)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private Texture2D? FromFile(EngineTexture texture)
    {
        var path = Path.IsPathRooted(texture.Path!) ? texture.Path! : Path.Combine(_baseDirectory, texture.Path!);
        if (!File.Exists(path))
        {
            _log.Error($"Texture '{texture.Name}' has no picture file at '{path}'; drawing its plain colour.");
            return null;
        }

        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            _log.Error($"Texture '{texture.Name}' could not be read from '{path}'; drawing its plain colour.");
            return null;
        }

        Raylib.ImageFlipVertical(ref image);
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return gpu;
    }
}
