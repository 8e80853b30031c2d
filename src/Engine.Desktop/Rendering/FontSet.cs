using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The game's typeface at several pixel sizes per style, so text of any size is drawn from an
/// atlas close to its size and stays sharp. A size's atlas is made when text first uses it, with
/// the common Latin set, and takes in any other character (from the fallback faces when the main
/// face lacks it) the first time text asks for it. Without font files it falls back to raylib's
/// built-in font and says so in the log.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112];

    private readonly Dictionary<FontStyle, FontFace[]> _faces = [];
    private readonly Dictionary<(FontStyle Style, int Size), GlyphAtlas> _atlases = [];

    public FontSet(FontFiles? files, Log log)
    {
        if (files is null)
        {
            log.Info("No font files were given; text uses the built-in font.");
            return;
        }

        var fallbacks = (files.Fallbacks ?? []).Select(path => FontFace.Load(path, log)).OfType<FontFace>().ToArray();
        var regular = FontFace.Load(files.Regular, log);
        var bold = files.Bold is null ? null : FontFace.Load(files.Bold, log);
        _faces[FontStyle.Regular] = [.. Faces(regular, fallbacks)];
        _faces[FontStyle.Bold] = [.. Faces(bold ?? regular, fallbacks)];
        Metrics = regular?.Metrics;
        if (regular is null)
        {
            log.Error("Text uses the built-in font.");
        }
    }

    /// <summary>The regular face's metrics, or null when the font file could not be read.</summary>
    public TrueTypeMetrics? Metrics { get; }

    public float LineSpacing => Metrics?.LineSpacing ?? 1f;

    /// <summary>The characters every atlas starts with: Latin, Latin-1, Latin Extended-A and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var codepoints = new List<int>();
        codepoints.AddRange(Enumerable.Range(0x20, 0x7F - 0x20));
        codepoints.AddRange(Enumerable.Range(0xA0, 0x100 - 0xA0));
        codepoints.AddRange(Enumerable.Range(0x100, 0x180 - 0x100));
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x25B6, 0x25C0, 0x2713]);
        return [.. codepoints];
    }

    /// <summary>
    /// The atlas to draw <paramref name="text"/> at a pixel size with: the smallest size not below
    /// it, holding every character of the text.
    /// </summary>
    public Font For(float pixelSize, FontStyle style, string? text) =>
        Atlas(pixelSize, style) is { } atlas ? atlas.For(text) : Raylib.GetFontDefault();

    /// <summary>Makes the atlases text will need ahead of time, so the first frame that draws it does not wait.</summary>
    public void Prepare(float pixelSize, FontStyle style, string? text) => Atlas(pixelSize, style)?.For(text);

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
    }

    private static IEnumerable<FontFace> Faces(FontFace? main, FontFace[] fallbacks) =>
        main is null ? [] : [main, .. fallbacks];

    private GlyphAtlas? Atlas(float pixelSize, FontStyle style)
    {
        if (!_faces.TryGetValue(style, out var faces) || faces.Length == 0)
        {
            return null;
        }

        var size = SizeFor(pixelSize);
        if (!_atlases.TryGetValue((style, size), out var atlas))
        {
            atlas = new GlyphAtlas(faces, size, Codepoints());
            _atlases[(style, size)] = atlas;
        }

        return atlas;
    }

    private static int SizeFor(float pixelSize)
    {
        foreach (var size in Sizes)
        {
            if (size >= pixelSize)
            {
                return size;
            }
        }

        return Sizes[^1];
    }
}
