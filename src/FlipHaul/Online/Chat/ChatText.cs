using System.Globalization;
using System.Text;
using Engine.UI.Text;

namespace FlipHaul.Online.Chat;

/// <summary>
/// Chat text as players type it and as the chat shows it. Typed text is cleaned (no control or
/// direction-override characters, at most <see cref="MaxCharacters"/> characters) and always
/// escaped before it goes into the rich-text frame, so a message shows exactly as typed and can
/// never change the colours, faces or alignment around it.
/// </summary>
public static class ChatText
{
    /// <summary>Characters a message keeps; the rest is cut at a whole character.</summary>
    public const int MaxCharacters = 200;

    public const string NameColorTag = "<color=#FF7000>";
    public const string SentAlignment = "<align=\"right\">";
    public const string ReceivedAlignment = "<align=\"left\">";

    /// <summary>Line breaks, tabs and other controls become spaces; direction overrides go; the ends are trimmed.</summary>
    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (IsDirectionControl(c))
            {
                continue;
            }

            builder.Append(char.IsControl(c) || c is '\u2028' or '\u2029' ? ' ' : c);
        }

        return Cut(builder.ToString().Trim(), MaxCharacters);
    }

    /// <summary>
    /// A message as the log shows it: the sender's name in orange followed by a colon, then on the next
    /// line the message in bold, then a line break. Both texts are escaped.
    /// </summary>
    public static string Frame(string senderName, string message) =>
        NameColorTag + RichTextParser.Escape(Clean(senderName)) + ":</color>\n<b>" + RichTextParser.Escape(message) + "</b>\n";

    public const string NoticeColorTag = "<color=#9FC8FF>";

    public const string NoticeAlignment = "<align=\"center\">";

    /// <summary>A line of the race itself, in italics and its own colour, escaped like any message.</summary>
    public static string Notice(string text) =>
        NoticeColorTag + "<i>" + RichTextParser.Escape(Clean(text)) + "</i></color>\n";

    /// <summary>Cuts between text elements, so no surrogate pair or accent sequence is split.</summary>
    public static string Cut(string text, int maxCharacters)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= maxCharacters)
        {
            return text;
        }

        var end = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var next = elements.ElementIndex + elements.GetTextElement().Length;
            if (next > maxCharacters)
            {
                break;
            }

            end = next;
        }

        return text[..end];
    }

    private static bool IsDirectionControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';
}
