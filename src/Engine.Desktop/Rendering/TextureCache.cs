using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop.Rendering;

/// <summary>
/// GPU textures of the engine's textures. Every texture is stored bottom row first, so that v = 0
/// is the picture's bottom for meshes, sprites and the screen alike; file pictures are flipped on load.
/// Pixels made by code are let go by their texture once uploaded; they are read back from the GPU
/// copy when code asks for them, or before that copy is freed.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly GpuCache<EngineTexture, Texture2D> _cache;
    private readonly Log _log;
    private readonly string _baseDirectory;
    private readonly Func<EngineTexture, byte[]?> _readBack;
    private bool _closing;

    public TextureCache(Log log, string baseDirectory, int keepFrames)
    {
        _log = log;
        _baseDirectory = baseDirectory;
        _cache = new GpuCache<EngineTexture, Texture2D>(Create, Release, keepFrames);
        _readBack = ReadBack;
    }

    public int Count => _cache.Count;

    public Texture2D? Get(EngineTexture? texture) => texture is null ? null : _cache.Get(texture, texture.Version);

    public void EndFrame() => _cache.EndFrame();

    /// <summary>Frees every GPU copy. The window is closing: pixels let go after upload are not read back, and are gone.</summary>
    public void Dispose()
    {
        _closing = true;
        _cache.Clear();
    }

    private Texture2D? Create(EngineTexture texture)
    {
        Texture2D? loaded;
        if (texture.HasPixels)
        {
            loaded = ((IBackendTexture)texture).RgbaForUpload() is { } rgba ? FromRgba(texture, rgba) : null;
        }
        else
        {
            loaded = FromFile(texture);
        }

        if (loaded is not { } gpu)
        {
            return null;
        }

        ((IBackendTexture)texture).Uploaded(_readBack);

        if (texture.Smooth && texture.Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else if (texture.Smooth)
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        }

        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    private void Release(EngineTexture texture, Texture2D gpu)
    {
        if (texture.PixelsReleased)
        {
            ((IBackendTexture)texture).Restore(_closing ? null : ReadPixels(texture, gpu));
        }

        Raylib.UnloadTexture(gpu);
    }

    private byte[]? ReadBack(EngineTexture texture)
    {
        if (_cache.Peek(texture) is not { } gpu)
        {
            _log.Error($"Texture '{texture.Name}': its pixels were let go after upload and its GPU copy is gone.");
            return null;
        }

        return ReadPixels(texture, gpu);
    }

    /// <summary>The pixels of a texture's GPU copy (its full-size level), in the order they were uploaded.</summary>
    private byte[]? ReadPixels(EngineTexture texture, Texture2D gpu)
    {
        if (gpu.Width != texture.Width || gpu.Height != texture.Height)
        {
            _log.Error($"Texture '{texture.Name}': its GPU copy is {gpu.Width}×{gpu.Height}, not {texture.Width}×{texture.Height}; its pixels cannot be read back.");
            return null;
        }

        var image = Raylib.LoadImageFromTexture(gpu);
        try
        {
            if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                _log.Error($"Texture '{texture.Name}': its pixels could not be read back from the GPU.");
                return null;
            }

            var bytes = new byte[texture.Width * texture.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Texture2D FromRgba(EngineTexture texture, byte[] bytes)
    {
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
