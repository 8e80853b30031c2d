/*
 * Checks text measuring against real font files: widths from glyph advances, line stacking,
 * fallback faces, rounding to a baked size, and bad input. The tests share three read-only font
 * metrics and build their own measurers from them. Expected widths are mostly taken from other
 * measurements or from a face's own advances, so they do not depend on hard-coded glyph sizes.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextMeasurerTests
{
    /// <summary>
    /// The static fields are loaded once for the class, so a missing or unreadable font fails all
    /// of its tests and not just one.
    /// </summary>
    private static readonly TrueTypeMetrics Regular = TrueTypeMetrics.Load(FontFiles.Regular);
    private static readonly TrueTypeMetrics Bold = TrueTypeMetrics.Load(FontFiles.Bold);
    private static readonly TrueTypeMetrics Fallback = TrueTypeMetrics.Load(FontFiles.Fallback);

    /// <summary>
    /// The flag says whether adding the fallback face should change the measured width. One CJK
    /// character in a mixed text is enough to make it true.
    /// </summary>
    public static TheoryData<string, bool> OtherScripts => new()
    {
        // Cyrillic and Greek are in the main face; CJK only in the fallback.
        { "Дмитрий Ёжиков", false },
        { "Αλέξανδρος Ωμέγα", false },
        { "王小明の車 가", true },
        { "Аня & 李", true },
    };

    [Fact]
    public void The_shipped_font_has_the_latin_and_punctuation_glyphs()
    {
        foreach (var c in "AZaz09 .,;:!?'\"()-–—…€äöüßéèçñÅØ")
        {
            Assert.True(Regular.HasGlyph(c), $"missing '{c}'");
        }

        Assert.True(Regular.GlyphCount > 1000);
    }

    [Fact]
    public void Widths_come_from_the_glyph_advances()
    {
        var measurer = new TrueTypeTextMeasurer(Regular, Bold);

        var m = measurer.Measure("M", 20f).X;
        var i = measurer.Measure("i", 20f).X;
        var both = measurer.Measure("Mi", 20f).X;

        Assert.True(m > 2f * i, $"M {m} should be much wider than i {i}");
        // The pair is exactly as wide as its two glyphs, so no kerning is applied between them.
        // Without a baked size, width also scales linearly with font size.
        Assert.Equal(m + i, both, 3);
        Assert.Equal(2f * m, measurer.Measure("M", 40f).X, 3);
        Assert.True(measurer.Measure("Hello", 20f, FontStyle.Bold).X > measurer.Measure("Hello", 20f).X);
    }

    [Fact]
    public void Lines_stack_and_the_widest_sets_the_width()
    {
        var measurer = new TrueTypeTextMeasurer(Regular);

        var size = measurer.Measure("wide line\nab", 16f);

        Assert.Equal(measurer.Measure("wide line", 16f).X, size.X, 3);
        Assert.Equal(2f * measurer.LineHeight(16f), size.Y, 3);
        Assert.True(measurer.LineHeight(16f) >= 16f);
    }

    [Fact]
    public void A_character_the_font_lacks_measures_as_a_question_mark()
    {
        var measurer = new TrueTypeTextMeasurer(Regular);

        Assert.Equal(measurer.Measure("?", 20f).X, measurer.Measure("\uE000", 20f).X, 4);
    }

    [Theory]
    [MemberData(nameof(OtherScripts))]
    public void Characters_of_other_scripts_are_measured_from_the_face_that_draws_them(string text, bool needsFallback)
    {
        var alone = new TrueTypeTextMeasurer(Regular, bakedSize: 20);
        var withFallback = new TrueTypeTextMeasurer(Regular, bakedSize: 20, fallbacks: [Fallback]);

        // Runes are used instead of chars so that a character stored as a surrogate pair would be
        // looked up whole.
        foreach (var rune in text.EnumerateRunes())
        {
            Assert.True(Regular.HasGlyph(rune.Value) || Fallback.HasGlyph(rune.Value), $"no face has U+{rune.Value:X4}");
            var face = Regular.HasGlyph(rune.Value) ? Regular : Fallback;
            // An advance is a fraction of the font size, and a baked size cuts it down to a whole
            // pixel: an advance of 0.63 at size 20 is 12.6 and measures as 12. The main face is
            // preferred whenever it has the glyph.
            Assert.Equal(MathF.Floor(face.Advance(rune.Value) * 20f), withFallback.Measure(rune.ToString(), 20f).X, 3);
        }

        // Without the fallback, a missing character takes the width of a question mark. Both
        // widths are sums of whole pixels, so a real difference is at least 1 and half a pixel
        // separates it from float error.
        var differs = MathF.Abs(alone.Measure(text, 20f).X - withFallback.Measure(text, 20f).X) > 0.5f;
        Assert.Equal(needsFallback, differs);
    }

    [Fact]
    public void A_baked_size_cuts_advances_to_whole_pixels_at_that_size()
    {
        var exact = new TrueTypeTextMeasurer(Regular);
        var baked = new TrueTypeTextMeasurer(Regular, bakedSize: 20);

        var width = baked.Measure("Hello, world", 20f).X;

        Assert.Equal(MathF.Round(width), width, 3);
        // Each advance is cut down, never up, so the baked width cannot exceed the exact one.
        Assert.True(width <= exact.Measure("Hello, world", 20f).X);
    }

    [Theory]
    [InlineData("", 20f)]
    [InlineData("text", 0f)]
    [InlineData("text", -3f)]
    public void Empty_text_or_no_size_measures_nothing(string text, float size)
    {
        Assert.Equal(Mathematics.Vec2.Zero, new TrueTypeTextMeasurer(Regular).Measure(text, size));
        Assert.Equal(Mathematics.Vec2.Zero, new ApproximateTextMeasurer().Measure(text, size));
    }

    [Fact]
    public void A_damaged_font_file_is_a_clear_error()
    {
        // The first 200 bytes keep the start of the file but lose most of the data it refers to,
        // and the second case has no valid header at all. Both must surface as
        // InvalidDataException and not as an out-of-range error.
        var bytes = File.ReadAllBytes(FontFiles.Regular)[..200];

        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.FromBytes(bytes));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.FromBytes(new byte[16]));
    }
}
