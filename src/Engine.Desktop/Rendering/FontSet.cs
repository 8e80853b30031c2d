using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The game's typeface baked at several pixel sizes per style, so text of any size is drawn from
/// an atlas close to its size and stays sharp. Covers Latin, Latin-1 and common punctuation.
/// Without the font files it falls back to raylib's built-in font and says so in the log.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly int[] BakedSizes = [14, 20, 28, 40, 56, 80, 112];

    private readonly Dictionary<FontStyle, Font[]> _fonts = [];
    private readonly List<Font> _loaded = [];

    public FontSet(string directory, Log log)
    {
        var regular = Load(Path.Combine(directory, RegularFile), log);
        _fonts[FontStyle.Regular] = regular;
        _fonts[FontStyle.Bold] = Load(Path.Combine(directory, BoldFile), log) is { Length: > 0 } bold ? bold : regular;
        Metrics = ReadMetrics(Path.Combine(directory, RegularFile), log);
    }

    /// <summary>The regular face's metrics, or null when the font file could not be read.</summary>
    public TrueTypeMetrics? Metrics { get; }

    public float LineSpacing => Metrics?.LineSpacing ?? 1f;

    public static int[] Codepoints()
    {
        var codepoints = new List<int>();
        codepoints.AddRange(Enumerable.Range(0x20, 0x7F - 0x20));
        codepoints.AddRange(Enumerable.Range(0xA0, 0x100 - 0xA0));
        codepoints.AddRange(Enumerable.Range(0x100, 0x180 - 0x100));
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x25B6, 0x25C0, 0x2713]);
        return [.. codepoints];
    }

    /// <summary>The atlas to draw text of a pixel size with: the smallest baked size not below it.</summary>
    public Font For(float pixelSize, FontStyle style)
    {
        if (!_fonts.TryGetValue(style, out var fonts) || fonts.Length == 0)
        {
            return Raylib.GetFontDefault();
        }

        foreach (var font in fonts)
        {
            if (font.BaseSize >= pixelSize)
            {
                return font;
            }
        }

        return fonts[^1];
    }

    public void Dispose()
    {
        foreach (var font in _loaded)
        {
            Raylib.UnloadFont(font);
        }

        _loaded.Clear();
        _fonts.Clear();
    }

    private Font[] Load(string path, Log log)
    {
        if (!File.Exists(path))
        {
            log.Error($"Font file '{path}' is missing; text uses the built-in font.");
            return [];
        }

        var codepoints = Codepoints();
        var fonts = new List<Font>();
        // Small sizes warn that tall accented capitals (such as U+0134) overhang the size; that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        foreach (var size in BakedSizes)
        {
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                log.Error($"Font file '{path}' could not be read at size {size}.");
                continue;
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts.Add(font);
            _loaded.Add(font);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return [.. fonts];
    }

    private static TrueTypeMetrics? ReadMetrics(string path, Log log)
    {
        try
        {
            return File.Exists(path) ? TrueTypeMetrics.Load(path) : null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error($"Font metrics of '{path}' could not be read: {ex.Message}");
            return null;
        }
    }
}
