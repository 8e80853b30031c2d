/*
 * Checks how marked-up text is broken into lines, aligned, measured and coloured. Each test passes
 * its markup through Lay, which parses it and builds a layout with a measurer of fixed widths, so
 * the expected numbers can be worked out by hand. LineTexts reduces a layout to plain strings for
 * the line-breaking cases.
 */
using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 units wide at size 20, lines 20 apart: easy to reason about.</summary>
    private sealed class FixedMeasurer : IUITextMeasurer
    {
        public float MeasureWidth(string text, float size, UIFontStyle style) => text.Length * size * 0.5f;

        public float LineHeight(float size) => size;
    }

    private static TextLayout Lay(string markup, float width = float.PositiveInfinity, HorizontalAlignment align = HorizontalAlignment.Left) =>
        TextLayoutBuilder.Build(RichTextParser.Parse(markup), new TextLayoutSettings(20f, Color.White, Align: align, MaxWidth: width), new FixedMeasurer());

    /// <summary>
    /// Spaces at the end of a line are trimmed, so the tests do not depend on whether the space at
    /// a break stays with the line before it.
    /// </summary>
    private static string[] LineTexts(TextLayout layout) =>
        layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text)).TrimEnd(' ')).ToArray();

    /// <summary>
    /// At 75 wide, "one two" (70) fits and "one two three" (130) does not. A word too long for the
    /// width is cut: at 40 it breaks after each four characters, so a line exactly as wide as the
    /// limit still fits. A final line break leaves an empty last line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("one two three", 75f, new[] { "one two", "three" })]
    [InlineData("one two three", 50f, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb\n", 1000f, new[] { "a", "b", "" })]
    public void Lines_break_at_line_breaks_and_between_words_at_the_width(string text, float width, string[] expected) =>
        Assert.Equal(expected, LineTexts(Lay(text, width)));

    [Fact]
    public void Alignment_of_each_line_comes_from_the_tag_in_force_at_its_start()
    {
        // "hi" and "yo" carry no tag of their own and keep the one before them.
        var layout = Lay("<align=\"right\">me:\nhi\n<align=\"left\">you:\nyo\n", 400f);

        Assert.Equal(
            new[] { HorizontalAlignment.Right, HorizontalAlignment.Right, HorizontalAlignment.Left, HorizontalAlignment.Left },
            layout.Lines.Take(4).Select(l => l.Align));
        Assert.Equal(400f - 30f, TextLayout.LineOffset(layout.Lines[0], 400f));
    }

    [Fact]
    public void Trailing_spaces_do_not_count_for_alignment()
    {
        var line = Lay("ab   ", align: HorizontalAlignment.Center).Lines[0];

        Assert.Equal(20f, line.Width);
        // (100 - 20) / 2 = 40; counting the three spaces would give a width of 50 and an offset of
        // 25.
        Assert.Equal(40f, TextLayout.LineOffset(line, 100f));
    }

    [Fact]
    public void A_larger_size_makes_its_line_taller_and_the_block_height_adds_up()
    {
        var layout = Lay("small\n<size=40>big</size>\nsmall");

        Assert.Equal(new[] { 20f, 40f, 20f }, layout.Lines.Select(l => l.Height));
        Assert.Equal(80f, layout.Height);
        Assert.Equal(60f, layout.Lines[2].Top);
    }

    [Fact]
    public void Markup_colour_and_face_reach_the_pieces_and_plain_text_takes_the_label_colour()
    {
        var pieces = Lay("<color=#FF0000>red</color> <b>bold</b>").Lines[0].Pieces;

        Assert.Equal(Color.Red, pieces[0].Color);
        Assert.Equal(Color.White, pieces[1].Color);
        Assert.Equal(UIFontStyle.Bold, pieces[^1].Style);
        Assert.Equal("bold", pieces[^1].Text);
    }
}
