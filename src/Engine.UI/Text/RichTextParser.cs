/*
 * Scans markup once from left to right and splits it into runs of equal style. Parse offers each
 * '<' to TryReadTag and then to ParseState.Apply; if either refuses, the character is kept as
 * text. ParseState buffers text and tracks the open tags, and Flush turns the buffer into a run in
 * the style in force. So a flush must come before every style change and once more at the end.
 */
using System.Globalization;
using System.Text;
using Engine.Mathematics;

namespace Engine.UI.Text;

/// <summary>
/// Turns markup into styled runs. Known tags: b, i, color, size, align (each with its closing tag),
/// br, and lt (a literal '&lt;', which <see cref="Escape"/> uses). A tag that is unknown, has a value it cannot use, or is never closed with '&gt;' stays
/// in the text as typed. A closing tag with nothing open is dropped without effect.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Apply lowercases only the tag name, so this comparer is what lets a value such as "Red"
    /// match.
    /// </summary>
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["orange"] = new(1f, 0.5f, 0f),
        ["purple"] = new(0.63f, 0.13f, 0.94f),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
    };

    public static IReadOnlyList<TextRun> Parse(string? markup)
    {
        var state = new ParseState();
        if (string.IsNullOrEmpty(markup))
        {
            return state.Runs;
        }

        var i = 0;
        while (i < markup.Length)
        {
            var c = markup[i];
            // On refusal only the '<' is added and the scan goes on from the next character, so a
            // real tag further along is still found.
            if (c == '<' && TryReadTag(markup, i, out var tag, out var end) && state.Apply(tag))
            {
                i = end + 1;
                continue;
            }

            state.Append(c);
            i++;
        }

        // Text after the last style change is still in the buffer; without this call it would be
        // lost.
        state.Flush();
        return state.Runs;
    }

    /// <summary>
    /// Markup that shows <paramref name="text"/> exactly as typed: every '&lt;' becomes the lt tag, so
    /// no tag can start inside it and text typed by a player can never change colours, faces,
    /// sizes or alignment around it.
    /// </summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : text.Replace("<", "<lt>", StringComparison.Ordinal);

    /// <summary>The text with every recognised tag taken out.</summary>
    public static string StripTags(string? markup)
    {
        // Parsing decides what counts as a tag, so br leaves a newline and lt leaves a '<'. The
        // result is plain text: parsing it again could find tags in it.
        var builder = new StringBuilder();
        foreach (var run in Parse(markup))
        {
            builder.Append(run.Text);
        }

        return builder.ToString();
    }

    /// <summary>
    /// On success, end is the index of the closing '&gt;' and tag is the trimmed text between the
    /// brackets. Blank brackets are refused, so Apply can read the tag's first character without a
    /// length check.
    /// </summary>
    private static bool TryReadTag(string text, int start, out string tag, out int end)
    {
        tag = string.Empty;
        end = -1;
        for (var j = start + 1; j < text.Length; j++)
        {
            // A second '<' or a newline means the first '<' was ordinary text: in "a < b <i>" the
            // first stays and the second opens italics.
            if (text[j] == '<' || text[j] == '\n')
            {
                return false;
            }

            if (text[j] == '>')
            {
                end = j;
                tag = text.Substring(start + 1, j - start - 1).Trim();
                return tag.Length > 0;
            }
        }

        return false;
    }

    internal static bool TryParseColor(string value, out Color color)
    {
        if (value.StartsWith('#'))
        {
            return Color.TryParseHex(value, out color) || TryParseShortHex(value, out color);
        }

        return NamedColors.TryGetValue(value, out color);
    }

    private static bool TryParseShortHex(string value, out Color color)
    {
        color = Color.White;
        // The length counts the '#', so this accepts three or four digits.
        if (value.Length is not (4 or 5))
        {
            return false;
        }

        var expanded = new StringBuilder("#");
        // Each digit is doubled, so "#f80" becomes "#ff8800". TryParseHex then judges whether the
        // digits are valid.
        foreach (var c in value.AsSpan(1))
        {
            expanded.Append(c).Append(c);
        }

        return Color.TryParseHex(expanded.ToString(), out color);
    }

    /// <summary>
    /// "150%" gives 150 marked as a percentage, while "20px" and "20" both give a plain 20. The
    /// percentage is resolved only at layout, where the label's font size is known.
    /// </summary>
    internal static bool TryParseSize(string value, out TextSize size)
    {
        size = default;
        var percent = value.EndsWith('%');
        var number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        // The invariant culture makes "1.5" read the same on every machine. Zero, negative, NaN
        // and infinite sizes are refused, which leaves the tag visible as text.
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) || !float.IsFinite(parsed) || parsed <= 0f)
        {
            return false;
        }

        size = new TextSize(parsed, percent);
        return true;
    }

    internal static bool TryParseAlign(string value, out HorizontalAlignment align)
    {
        switch (value.ToLowerInvariant())
        {
            case "left":
                align = HorizontalAlignment.Left;
                return true;
            case "center":
            case "centre":
                align = HorizontalAlignment.Center;
                return true;
            case "right":
                align = HorizontalAlignment.Right;
                return true;
            default:
                align = default;
                return false;
        }
    }

    private sealed class ParseState
    {
        private readonly StringBuilder _text = new();
        private readonly Stack<Color> _colors = new();
        private readonly Stack<TextSize> _sizes = new();
        private readonly Stack<HorizontalAlignment> _aligns = new();
        /// <summary>
        /// Bold and italic are nesting depths, so closing an inner b leaves the outer one in force.
        /// Each kind of tag is tracked separately, so tags of different kinds may close in any
        /// order.
        /// </summary>
        private int _bold;
        private int _italic;

        public List<TextRun> Runs { get; } = [];

        public void Append(char c) => _text.Append(c);

        /// <summary>
        /// Returns true when the tag is consumed. A false result has changed no state and flushed
        /// nothing, which lets Parse keep the tag as text.
        /// </summary>
        public bool Apply(string tag)
        {
            if (tag[0] == '/')
            {
                return Close(tag[1..].Trim());
            }

            // Splits at the first '=', so "Size = '20'" gives the name "size" and the value "20".
            // Having a value selects the overload: "b=1" and a bare "color" are both refused.
            var eq = tag.IndexOf('=', StringComparison.Ordinal);
            var name = (eq < 0 ? tag : tag[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? null : Unquote(tag[(eq + 1)..].Trim());
            return value is null ? Open(name) : Open(name, value);
        }

        public void Flush()
        {
            if (_text.Length == 0)
            {
                return;
            }

            var style = CurrentStyle();
            var text = _text.ToString();
            _text.Clear();
            // Tags around nothing, such as a b opened and closed at once, leave two neighbouring
            // runs with the same style; they are joined here.
            if (Runs.Count > 0 && Runs[^1].Style == style)
            {
                Runs[^1] = Runs[^1] with { Text = Runs[^1].Text + text };
                return;
            }

            Runs.Add(new TextRun(text, style));
        }

        private bool Open(string name)
        {
            switch (name)
            {
                case "b":
                    Flush();
                    _bold++;
                    return true;
                case "i":
                    Flush();
                    _italic++;
                    return true;
                case "br":
                    // br and lt add a character without touching the style, so no flush is needed.
                    _text.Append('\n');
                    return true;
                case "lt":
                    _text.Append('<');
                    return true;
                default:
                    return false;
            }
        }

        private bool Open(string name, string value)
        {
            switch (name)
            {
                case "color" when TryParseColor(value, out var color):
                    Flush();
                    _colors.Push(color);
                    return true;
                case "size" when TryParseSize(value, out var size):
                    Flush();
                    _sizes.Push(size);
                    return true;
                case "align" when TryParseAlign(value, out var align):
                    Flush();
                    _aligns.Push(align);
                    return true;
                default:
                    return false;
            }
        }

        private bool Close(string name)
        {
            switch (name.ToLowerInvariant())
            {
                case "b":
                    Flush();
                    // Stopping at zero keeps a stray closing tag from cancelling a later opening
                    // one.
                    _bold = Math.Max(0, _bold - 1);
                    return true;
                case "i":
                    Flush();
                    _italic = Math.Max(0, _italic - 1);
                    return true;
                case "color":
                    return Pop(_colors);
                case "size":
                    return Pop(_sizes);
                case "align":
                    return Pop(_aligns);
                default:
                    return false;
            }
        }

        private bool Pop<T>(Stack<T> stack)
        {
            Flush();
            stack.TryPop(out _);
            return true;
        }

        private TextStyle CurrentStyle()
        {
            // The innermost open tag of each kind wins. A null colour, size or alignment means no
            // such tag is open, and the layout then uses the label's own setting.
            var face = (_bold > 0 ? UIFontStyle.Bold : UIFontStyle.Regular) | (_italic > 0 ? UIFontStyle.Italic : UIFontStyle.Regular);
            return new TextStyle(
                _colors.Count > 0 ? _colors.Peek() : null,
                face,
                _sizes.Count > 0 ? _sizes.Peek() : null,
                _aligns.Count > 0 ? _aligns.Peek() : null);
        }

        private static string? Unquote(string value)
        {
            // Quotes are removed only as a matching pair. A value that opens with an unmatched
            // quote becomes empty, which every value parser refuses.
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            {
                return value[1..^1].Trim();
            }

            return value.Length == 0 || value[0] == '"' || value[0] == '\'' ? string.Empty : value;
        }
    }
}
