/*
 * Checks how RichTextParser splits markup into styled runs, which text it leaves as typed, and how
 * StripTags and Escape treat tags. The theories feed markup to Parse and compare it with the
 * compact notation that Describe makes from the runs, so one string covers the text, the style and
 * the places where runs split. A change to that notation therefore affects the expected strings in
 * this class.
 */
using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI.Tests;

public class RichTextParserTests
{
    /// <summary>Each run written as its text, then its style in braces when it has one.</summary>
    private static string Describe(IReadOnlyList<TextRun> runs) => string.Join(" | ", runs.Select(Describe));

    /// <summary>
    /// Marks come in a fixed order: bold, italic, colour, size, alignment. Bold red text "x"
    /// becomes x{b,#FF0000}, and a run without any style is just its text.
    /// </summary>
    private static string Describe(TextRun run)
    {
        var s = run.Style;
        var marks = new List<string>();
        if (s.IsBold)
        {
            marks.Add("b");
        }

        if (s.IsItalic)
        {
            marks.Add("i");
        }

        if (s.Color is { } c)
        {
            var (r, g, b, a) = c.ToBytes();
            // Alpha is written only when the colour is not fully opaque, so #11223344 keeps all
            // eight digits while a plain colour shows six.
            marks.Add(a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}");
        }

        if (s.Size is { } size)
        {
            marks.Add(size.IsPercent ? $"{size.Value}%" : $"{size.Value}");
        }

        if (s.Align is { } align)
        {
            marks.Add(align.ToString().ToLowerInvariant());
        }

        // A line break is shown as a backslash and an n, which keeps the result on one line and
        // matches the doubled backslashes in the expected strings.
        var text = run.Text.Replace("\n", "\\n", StringComparison.Ordinal);
        return marks.Count == 0 ? text : $"{text}{{{string.Join(",", marks)}}}";
    }

    /// <summary>
    /// Tag names ignore case, colour values may be quoted, and three-digit colours double each
    /// digit, so F80 reads as FF8800. A br tag adds a line break to the current run, while a break
    /// between two differently styled pieces forms a run of its own.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("<b>bold</b> plain", "bold{b} |  plain")]
    [InlineData("<i>slanted</i>", "slanted{i}")]
    [InlineData("<B>upper</B>", "upper{b}")]
    [InlineData("line<br>next", "line\\nnext")]
    [InlineData("<size=30>big</size>", "big{30}")]
    [InlineData("<size=50%>half</size>", "half{50%}")]
    [InlineData("<color=#FF7000>Ann:</color>\n<b>hi</b>\n", "Ann:{#FF7000} | \\n | hi{b} | \\n")]
    [InlineData("<color=#11223344>see-through</color>", "see-through{#11223344}")]
    [InlineData("<color=red>named</color>", "named{#FF0000}")]
    [InlineData("<color=#F80>short</color>", "short{#FF8800}")]
    [InlineData("<color=\"#00FF00\">quoted</color>", "quoted{#00FF00}")]
    [InlineData("<color=#FFC600>L2</color> 01:15.250", "L2{#FFC600} |  01:15.250")]
    public void Known_tags_style_their_text(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(markup)));

    /// <summary>
    /// A closing tag returns to the style that was in force before its opener. In the doubly bold
    /// case y is still inside the outer tag, so it has the same style as x and both merge into one
    /// run.
    /// </summary>
    [Theory]
    [InlineData("<b>a<i>b</i>c</b>", "a{b} | b{b,i} | c{b}")]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>", "r{#FF0000} | g{#00FF00} | r{#FF0000}")]
    [InlineData("<b><b>x</b>y</b>z", "xy{b} | z")]
    [InlineData("<size=10>a<size=20>b</size>a</size>", "a{10} | b{20} | a{10}")]
    [InlineData("<b><color=#0000FF>both</color></b>", "both{b,#0000FF}")]
    public void Tags_nest(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(markup)));

    /// <summary>
    /// An unknown tag is kept together with its closer, and b with a value counts as unknown. The
    /// last case is the exception: a space after the opening bracket is tolerated, so that tag does
    /// apply.
    /// </summary>
    [Theory]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("1 <2> 3", "1 <2> 3")]
    [InlineData("<u>under</u>", "<u>under</u>")]
    [InlineData("<b=1>x", "<b=1>x")]
    [InlineData("<>", "<>")]
    [InlineData("< b>spaced", "spaced{b}")]
    public void Unknown_tags_show_as_typed(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(markup)));

    /// <summary>
    /// A known opener with an unusable value stays visible and sets no style, but a known closer is
    /// dropped even when nothing is open. That is why the bad colour tag remains while its closing
    /// tag disappears.
    /// </summary>
    [Theory]
    [InlineData("<b", "<b")]
    [InlineData("a < b", "a < b")]
    [InlineData("x <b still open", "x <b still open")]
    [InlineData("<<b>x</b>", "< | x{b}")]
    [InlineData("<color=#GGHHII>x</color>", "<color=#GGHHII>x")]
    [InlineData("<color=>x", "<color=>x")]
    [InlineData("<color=#FF00F>x", "<color=#FF00F>x")]
    [InlineData("<size=-4>x", "<size=-4>x")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("<align=\"middle\">x", "<align=\"middle\">x")]
    [InlineData("<b\n>x", "<b\\n>x")]
    [InlineData("</b>stray closer", "stray closer")]
    public void Broken_tags_show_as_typed(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(markup)));

    /// <summary>
    /// Alignment needs no closing tag here. It survives the colour and bold tags as well as the
    /// line breaks, whose runs carry it too, until the left tag replaces it.
    /// </summary>
    [Fact]
    public void Alignment_holds_until_the_next_alignment_tag()
    {
        var log = "<align=\"right\"><color=#FF7000>Me:</color>\n<b>hi</b>\n<align=\"left\"><color=#FF7000>You:</color>\n<b>yo</b>\n";

        var described = Describe(RichTextParser.Parse(log));

        Assert.Equal("Me:{#FF7000,right} | \\n{right} | hi{b,right} | \\n{right} | You:{#FF7000,left} | \\n{left} | yo{b,left} | \\n{left}", described);
    }

    [Fact]
    public void Typed_markup_inside_a_message_is_rendered_as_markup()
    {
        // The inner colour closes before the bold does, so "green" has both styles and " text" is
        // left with bold alone.
        var message = "<color=#FF7000>Ann:</color>\n<b>" + "<color=#00FF00>green</color> text" + "</b>\n";

        Assert.Equal("Ann:{#FF7000} | \\n | green{b,#00FF00} |  text{b} | \\n", Describe(RichTextParser.Parse(message)));
    }

    [Fact]
    public void Strip_tags_leaves_only_the_shown_text() =>
        Assert.Equal("L1 01:01.500 <odd>", RichTextParser.StripTags("<color=#FFC600>L1</color> 01:01.500 <odd>"));

    [Fact]
    public void Empty_or_missing_text_gives_no_runs()
    {
        Assert.Empty(RichTextParser.Parse(string.Empty));
        Assert.Empty(RichTextParser.Parse(null));
    }

    [Theory]
    [InlineData("<color=#00FF00>green</color>")]
    [InlineData("</b></color><align=right>x")]
    [InlineData("<lt>")]
    [InlineData("a < b > c <br> <<b>>")]
    [InlineData("plain")]
    public void Escaped_text_shows_exactly_as_typed_inside_a_frame(string typed)
    {
        var markup = "<color=#FF7000>Ann:</color>\n<b>" + RichTextParser.Escape(typed) + "</b>\n";

        var runs = RichTextParser.Parse(markup);

        Assert.Equal("Ann:\n" + typed + "\n", string.Concat(runs.Select(r => r.Text)));
        // Skips the name and the break after it, then leaves out the closing break, since none of
        // these lie inside the bold tag. What remains is the typed text.
        var typedRuns = runs.Skip(2).Where(r => r.Text != "\n").ToList();
        // The typed text must have the frame's bold and nothing else. An unescaped closing b would
        // have ended the bold, and an unescaped align tag would have set an alignment.
        Assert.All(typedRuns, r => Assert.Equal((true, (Color?)null, (HorizontalAlignment?)null), (r.Style.IsBold, r.Style.Color, r.Style.Align)));
    }
}
