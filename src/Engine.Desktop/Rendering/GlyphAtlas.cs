using System.Text;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// One style's glyphs at one pixel size in one texture. It starts with the common Latin set and
/// grows as text asks for characters it has not seen: each glyph comes from the first face that
/// has it, and a character no face has is drawn as the atlas's '?'.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private const int Padding = 4;

    private readonly IReadOnlyList<FontFace> _faces;
    private readonly List<int> _codepoints = [];
    private readonly HashSet<int> _seen = [];
    private Font _font;
    private bool _built;
    private bool _owned;

    public GlyphAtlas(IReadOnlyList<FontFace> faces, int size, IEnumerable<int> initial)
    {
        _faces = faces;
        Size = size;
        foreach (var codepoint in initial)
        {
            Add(codepoint);
        }
    }

    public int Size { get; }

    /// <summary>The atlas, with every drawable character of <paramref name="text"/> in it.</summary>
    public Font For(string? text)
    {
        if (Take(text) || !_built)
        {
            Rebuild();
        }

        return _font;
    }

    /// <summary>
    /// Notes the characters of the text the atlas lacks; true when a face has one of them, so the
    /// texture must be made again. Characters seen before, controls and characters no face has
    /// change nothing.
    /// </summary>
    internal bool Take(string? text)
    {
        var grew = false;
        if (!string.IsNullOrEmpty(text))
        {
            foreach (var rune in text.EnumerateRunes())
            {
                grew |= Add(rune.Value);
            }
        }

        return grew;
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(_font);
        }

        _owned = false;
        _built = false;
        _font = default;
    }

    /// <summary>
    /// The glyphs of the atlas's characters rasterised at its size, in raylib's memory, each from
    /// the first face that has it; null when there are none. Needs no window.
    /// </summary>
    internal unsafe GlyphInfo* LoadGlyphs(out int count)
    {
        var byFace = GroupByFace();
        count = byFace.Sum(group => group.Length);
        if (count == 0)
        {
            return null;
        }

        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var filled = 0;
        for (var i = 0; i < _faces.Count; i++)
        {
            filled += LoadFrom(_faces[i], byFace[i], glyphs + filled);
        }

        count = filled;
        return glyphs;
    }

    private bool Add(int codepoint)
    {
        if (codepoint < 0x20 || !_seen.Add(codepoint) || !Rune.IsValid(codepoint))
        {
            return false;
        }

        foreach (var face in _faces)
        {
            if (face.Metrics.HasGlyph(codepoint))
            {
                _codepoints.Add(codepoint);
                return true;
            }
        }

        return false;
    }

    private int[][] GroupByFace()
    {
        var groups = _faces.Select(_ => new List<int>()).ToArray();
        foreach (var codepoint in _codepoints)
        {
            for (var i = 0; i < _faces.Count; i++)
            {
                if (_faces[i].Metrics.HasGlyph(codepoint))
                {
                    groups[i].Add(codepoint);
                    break;
                }
            }
        }

        return [.. groups.Select(group => group.ToArray())];
    }

    private unsafe int LoadFrom(FontFace face, int[] codepoints, GlyphInfo* target)
    {
        if (codepoints.Length == 0)
        {
            return 0;
        }

        fixed (byte* data = face.Data)
        fixed (int* wanted = codepoints)
        {
            var part = Raylib.LoadFontData(data, face.Data.Length, Size, wanted, codepoints.Length, FontType.Default);
            if (part == null)
            {
                return 0;
            }

            Buffer.MemoryCopy(part, target, codepoints.Length * sizeof(GlyphInfo), codepoints.Length * sizeof(GlyphInfo));
            // The glyph images now belong to the merged array.
            Raylib.MemFree(part);
            return codepoints.Length;
        }
    }

    private unsafe void Rebuild()
    {
        Dispose();
        _built = true;
        var glyphs = LoadGlyphs(out var count);
        if (glyphs == null)
        {
            _font = Raylib.GetFontDefault();
            return;
        }

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, Size, Padding, 0);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _owned = true;
        _font = new Font
        {
            BaseSize = Size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
