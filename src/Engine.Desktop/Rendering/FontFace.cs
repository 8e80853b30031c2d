using Engine.Logging;
using Engine.Rendering;

namespace Engine.Desktop.Rendering;

/// <summary>A font file held in memory, with its character map, for glyphs rasterised on demand.</summary>
internal sealed class FontFace(string path, byte[] data, TrueTypeMetrics metrics)
{
    public string Path { get; } = path;

    public byte[] Data { get; } = data;

    public TrueTypeMetrics Metrics { get; } = metrics;

    /// <summary>The face in the file, or null (logged) when it is missing or cannot be read.</summary>
    public static FontFace? Load(string path, Log log)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            return new FontFace(path, data, TrueTypeMetrics.FromBytes(data));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Font file '{path}' could not be read: {ex.Message}");
            return null;
        }
    }
}
