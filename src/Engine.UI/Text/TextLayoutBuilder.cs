/*
 * Fills one open line at a time. Build makes a builder for a single layout, and each run is split
 * at newlines, then into words, which are measured and placed at the line's current advance.
 * BreakLine stores the open line and starts the next one below it.
 */
namespace Engine.UI.Text;

/// <summary>
/// Lays runs out into lines: '\n' always breaks; with a finite width, lines break between words
/// and a word longer than a whole line is cut between letters. A line takes the alignment in
/// force at its first piece.
/// </summary>
public sealed class TextLayoutBuilder
{
    private readonly IUITextMeasurer _measurer;
    private readonly TextLayoutSettings _settings;
    private readonly List<TextLine> _lines = [];
    private TextLine _line;
    private float _top;

    private TextLayoutBuilder(IUITextMeasurer measurer, TextLayoutSettings settings)
    {
        _measurer = measurer;
        _settings = settings;
        _line = NewLine(settings.Align);
    }

    public static TextLayout Build(IReadOnlyList<TextRun> runs, TextLayoutSettings settings, IUITextMeasurer measurer)
    {
        var builder = new TextLayoutBuilder(measurer, settings);
        foreach (var run in runs)
        {
            builder.AddRun(run);
        }

        // The last line is still open here. It is added even when empty, so text without runs
        // still gives one line of the label's line height.
        builder._lines.Add(builder._line);
        return new TextLayout(builder._lines);
    }

    /// <summary>
    /// An infinite, NaN, zero or negative width turns wrapping off.
    /// </summary>
    private bool Wraps => float.IsFinite(_settings.MaxWidth) && _settings.MaxWidth > 0f;

    private void AddRun(TextRun run)
    {
        // A percentage size is taken of the label's font size, not of an enclosing size tag.
        var look = new Look(
            run.Style.Size?.Resolve(_settings.FontSize) ?? _settings.FontSize,
            run.Style.Color ?? _settings.Color,
            _settings.Style | run.Style.FontStyle,
            run.Style.Align ?? _settings.Align);
        var parts = run.Text.Split('\n');
        for (var p = 0; p < parts.Length; p++)
        {
            if (p > 0)
            {
                BreakLine(look.Align);
            }

            // Done before any word is placed, so a line that stays empty also follows this run's
            // alignment.
            if (_line.IsEmpty)
            {
                _line.Align = look.Align;
            }

            foreach (var word in Words(parts[p]))
            {
                AddWord(word, look);
            }
        }
    }

    private void AddWord(string word, Look look)
    {
        // Trailing spaces may hang over the edge. With a limit of 100, an advance of 60 and a word
        // of 40 plus a space of 5, the word stays; the advance becomes 105 and the next visible
        // word breaks.
        var visible = word.TrimEnd(' ');
        var visibleWidth = Measure(visible, look);
        if (Wraps && !_line.IsEmpty && _line.Advance + visibleWidth > _settings.MaxWidth)
        {
            BreakLine(look.Align);
        }

        if (Wraps && visibleWidth > _settings.MaxWidth)
        {
            AddLetters(word, look);
            return;
        }

        Place(word, visible.Length > 0 ? visibleWidth : 0f, look);
    }

    private void AddLetters(string word, Look look)
    {
        foreach (var letter in word)
        {
            var text = letter.ToString();
            var width = Measure(text, look);
            // The check for an empty line gives each line at least one letter, even when the box
            // is narrower than that letter.
            if (!_line.IsEmpty && letter != ' ' && _line.Advance + width > _settings.MaxWidth)
            {
                BreakLine(look.Align);
            }

            Place(text, letter == ' ' ? 0f : width, look);
        }
    }

    private void Place(string text, float visibleWidth, Look look)
    {
        if (_line.IsEmpty)
        {
            _line.Align = look.Align;
        }

        // The full width, spaces included, moves the advance, while the visible width sets the
        // width used for alignment. Without trailing spaces the two are equal and the earlier
        // measurement is reused.
        var width = visibleWidth > 0f && text.Length == text.TrimEnd(' ').Length ? visibleWidth : Measure(text, look);
        var piece = new PlacedText(text, _line.Advance, width, look.Size, look.Color, look.Style);
        _line.Add(piece, visibleWidth, _measurer.LineHeight(look.Size));
    }

    private void BreakLine(HorizontalAlignment align)
    {
        _lines.Add(_line);
        // NewLine reads _top, so the finished line's height must be added first.
        _top += _line.Height;
        _line = NewLine(align);
    }

    private TextLine NewLine(HorizontalAlignment align) =>
        new(_top, align, _measurer.LineHeight(_settings.FontSize), _settings.FontSize);

    private float Measure(string text, Look look) => text.Length == 0 ? 0f : _measurer.MeasureWidth(text, look.Size, look.Style);

    /// <summary>Words with their trailing spaces; leading spaces form a word of their own.</summary>
    private static IEnumerable<string> Words(string text)
    {
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && text[i] != ' ')
            {
                i++;
            }

            while (i < text.Length && text[i] == ' ')
            {
                i++;
            }

            yield return text[start..i];
            start = i;
        }
    }

    private readonly record struct Look(float Size, Engine.Mathematics.Color Color, UIFontStyle Style, HorizontalAlignment Align);
}
