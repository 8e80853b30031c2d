/*
 * Reads glyph advances and line metrics out of a TrueType file's bytes, so that text can be
 * measured without drawing it. Loading finds the tables by tag, takes the vertical metrics and the
 * advance list, then builds a map from codepoint to glyph index. An instance is filled once by its
 * constructor and only read afterwards. Each measurement goes from codepoint to glyph to advance,
 * then scales by the font's height. Numbers in the file are big-endian, hence the explicit
 * readers.
 */
using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// The horizontal metrics of a TrueType font (glyph advances, ascender, descender, line gap),
/// read from the file's cmap, hhea and hmtx tables. Advances are in units where the ascender
/// to descender height is 1, the scale in which the backend sizes text.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly Dictionary<int, int> _glyphByCodepoint;
    /// <summary>
    /// Indexed by glyph, in font units; it may be shorter than the font's glyph list.
    /// </summary>
    private readonly ushort[] _advances;
    private readonly float _unitsToHeight;

    private TrueTypeMetrics(Dictionary<int, int> glyphByCodepoint, ushort[] advances, short ascender, short descender, short lineGap)
    {
        _glyphByCodepoint = glyphByCodepoint;
        _advances = advances;
        // The descender is normally negative, so subtracting it adds the depth below the baseline:
        // 1500 and -500 give 2000. The floor of 1 keeps the divisions below valid.
        var height = Math.Max(1, ascender - descender);
        _unitsToHeight = 1f / height;
        // A negative line gap counts as zero, so lines are never closer than the height. With a
        // height of 2000, a gap of 200 gives 1.1.
        LineSpacing = (height + Math.Max((short)0, lineGap)) / (float)height;
    }

    /// <summary>Distance between lines relative to the size (1 when the font has no line gap).</summary>
    public float LineSpacing { get; }

    /// <summary>
    /// Counts stored advances; glyphs that share the last one are not included.
    /// </summary>
    public int GlyphCount => _advances.Length;

    public static TrueTypeMetrics Load(string path) => FromBytes(File.ReadAllBytes(path));

    /// <summary>Reads a font; throws <see cref="InvalidDataException"/> when a needed table is missing or damaged.</summary>
    public static TrueTypeMetrics FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            var tables = ReadTableDirectory(data);
            var hhea = Require(tables, "hhea");
            var ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            var descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            var lineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
            var metricCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
            var hmtx = Require(tables, "hmtx");
            var advances = new ushort[metricCount];
            for (var i = 0; i < metricCount; i++)
            {
                // Each record is four bytes, and only its first two, the advance, are read.
                advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + i * 4));
            }

            var glyphs = ReadCharacterMap(data, Require(tables, "cmap"));
            return new TrueTypeMetrics(glyphs, advances, ascender, descender, lineGap);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // Reads past the end of the array surface as this exception, so the parsing code needs
            // no bounds checks of its own.
            throw new InvalidDataException("The font file is truncated or damaged.", ex);
        }
    }

    public bool HasGlyph(int codepoint) => _glyphByCodepoint.ContainsKey(codepoint);

    /// <summary>The advance of a character; a character the font lacks measures as '?'.</summary>
    public float Advance(int codepoint)
    {
        if (!_glyphByCodepoint.TryGetValue(codepoint, out var glyph) && !_glyphByCodepoint.TryGetValue('?', out glyph))
        {
            // With neither the character nor '?' in the font, half the height stands in.
            return 0.5f;
        }

        // Glyphs past the metric count share the last advance (monospaced tails).
        var advance = _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
        return advance * _unitsToHeight;
    }

    private static Dictionary<string, int> ReadTableDirectory(byte[] data)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header; the table's offset from the file start
            // sits 8 bytes into each.
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
        }

        return tables;
    }

    private static int Require(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out var offset) ? offset : throw new InvalidDataException($"The font has no '{tag}' table.");

    private static Dictionary<int, int> ReadCharacterMap(byte[] data, int cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record));
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record + 2));
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            var isUnicode = platform == 0 || (platform == 3 && encoding == 1);
            // The first Unicode subtable in format 4 wins; other formats are passed over. This
            // format holds 16-bit codes, so codepoints above 0xFFFF are never mapped and measure
            // as '?'.
            if (isUnicode && BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset)) == 4)
            {
                return ReadFormat4(data, offset);
            }
        }

        throw new InvalidDataException("The font has no Unicode character map of format 4.");
    }

    private static Dictionary<int, int> ReadFormat4(byte[] data, int table)
    {
        // The file stores twice the segment count.
        var segments = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(table + 6)) / 2;
        var ends = table + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        var map = new Dictionary<int, int>();
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + s * 2));
            var delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + s * 2));
            var rangeAt = rangeOffsets + s * 2;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rangeAt));
            // 0xFFFF is left out because it marks the closing segment.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                // Without a range offset the glyph is code plus delta, modulo 65536: code 65 with
                // delta -36 gives 29. Otherwise the offset counts bytes from its own position in
                // the file.
                var glyph = rangeOffset == 0
                    ? (c + delta) & 0xFFFF
                    : GlyphFromRange(data, rangeAt + rangeOffset + (c - start) * 2, delta);
                // Glyph 0 means missing; leaving it out lets the lookup fall back to '?'.
                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }

        return map;
    }

    private static int GlyphFromRange(byte[] data, int at, short delta)
    {
        int glyph = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        // Zero is returned before the delta is added, or a missing character would turn into a
        // real glyph.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }
}
