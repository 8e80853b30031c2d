/*
 * Checks a glyph atlas by the glyphs it rasterises and by what its Take method returns. The tests
 * share one regular face and one fallback, in that order. The theory hands a text to the atlas,
 * loads the glyphs into unmanaged memory, compares their summed advances with a measurer's width
 * and frees them. The other test follows one atlas through a series of texts, so its assertions
 * depend on their order.
 */
using Engine.Desktop.Rendering;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using ShippedFonts = Engine.Tests.Rendering.FontFiles;

namespace Engine.Desktop.Tests;

/// <summary>
/// The atlas's glyphs are rasterised by raylib without a window, so what is drawn can be checked
/// against the headless measurer and against the characters asked for.
/// </summary>
public sealed class GlyphAtlasTests
{
    private static readonly FontFace[] Faces = [Face(ShippedFonts.Regular), Face(ShippedFonts.Fallback)];

    public static TheoryData<string, int> Texts => new()
    {
        { "Hello, world", 20 },
        { "Дмитрий Ёжиков", 20 },
        { "Αλέξανδρος Ωμέγα", 28 },
        { "王小明の車", 14 },
        { "Аня & 李 — Ωμέγα", 40 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public unsafe void Every_character_is_drawn_from_its_own_glyph_and_measures_as_the_headless_measurer_says(string text, int size)
    {
        var atlas = new GlyphAtlas(Faces, size, []);
        atlas.Take(text);

        var glyphs = atlas.LoadGlyphs(out var count);
        try
        {
            var advances = new Dictionary<int, int>();
            for (var i = 0; i < count; i++)
            {
                // Keyed by codepoint, so the order in which the atlas returns its glyphs does not
                // matter.
                advances[glyphs[i].Value] = glyphs[i].AdvanceX;
            }

            var drawn = 0f;
            foreach (var rune in text.EnumerateRunes())
            {
                Assert.True(advances.TryGetValue(rune.Value, out var advance), $"U+{rune.Value:X4} would be drawn as '?'");
                drawn += advance;
            }

            // Takes the faces in the atlas's order and the same size, since another fallback order
            // or scale could give different advances.
            var measurer = new TrueTypeTextMeasurer(Faces[0].Metrics, bakedSize: size, fallbacks: [Faces[1].Metrics]);
            Assert.Equal(drawn, measurer.Measure(text, size).X, 2);
        }
        finally
        {
            Free(glyphs, count);
        }
    }

    [Fact]
    public void The_atlas_is_made_again_only_for_characters_it_lacks_that_a_face_has()
    {
        var atlas = new GlyphAtlas(Faces, 20, FontSet.Codepoints());

        Assert.False(atlas.Take("Ready? Go — 3 laps, 1’24.5"), "the Latin set is there from the start");
        // True the first time because these letters are outside the starting set; the next call
        // adds nothing, and "Дима 王" is true again for 王 alone.
        Assert.True(atlas.Take("Дима"));
        Assert.False(atlas.Take("Дима"), "the same characters a second time");
        Assert.True(atlas.Take("Дима 王"));
        Assert.False(atlas.Take("\uE000\n\t"), "no face has U+E000 and controls are not drawn");
    }

    private static FontFace Face(string path) => FontFace.Load(path, new Log()) ?? throw new InvalidOperationException(path);

    private static unsafe void Free(GlyphInfo* glyphs, int count)
    {
        if (glyphs == null)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            // Each image's pixels are a separate allocation reached through the array, so they go
            // before the array itself.
            Raylib.UnloadImage(glyphs[i].Image);
        }

        Raylib.MemFree(glyphs);
    }
}
