using System.Globalization;
using System.Text;
using Net.Objects;

namespace FlipHaul.Online.Preferences;

/// <summary>
/// A name in a networked text of 32 character words: one word holding the length, then one
/// Unicode scalar value per word, so a character outside the basic plane takes one word and is
/// never split. Names are cut between text elements, so an accent or an emoji sequence is kept
/// whole or left out whole, and control characters (and the direction overrides that can make a
/// name read as another) are removed first.
/// </summary>
public static class NetworkedName
{
    public const int Capacity = 32;

    /// <summary>Words taken in a state block: the length and the characters.</summary>
    public const int Words = Capacity + 1;

    /// <summary>The most UTF-16 units a session name may have, as the lobby checks it.</summary>
    public const int SessionNameUnits = 32;

    /// <summary>
    /// The longest start of <paramref name="text"/>, cleaned of control characters, of at most 32
    /// text elements that fits in 32 character words.
    /// </summary>
    public static string Fit(string? text)
    {
        text = Clean(text);
        if (text.Length == 0)
        {
            return string.Empty;
        }

        var kept = new StringBuilder();
        var runes = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        for (var count = 0; count < Capacity && elements.MoveNext(); count++)
        {
            var element = elements.GetTextElement();
            var size = RuneCount(element);
            if (runes + size > Capacity)
            {
                break;
            }

            kept.Append(element);
            runes += size;
        }

        return kept.ToString();
    }

    /// <summary>
    /// A session name as the lobby takes it: cleaned of control characters, cut between text
    /// elements to at most 32 UTF-16 units, without spaces at its ends.
    /// </summary>
    public static string FitSessionName(string? text)
    {
        var kept = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(Clean(text).Trim());
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (kept.Length + element.Length > SessionNameUnits)
            {
                break;
            }

            kept.Append(element);
        }

        return kept.ToString().TrimEnd();
    }

    /// <summary>The text without control characters, direction overrides and isolates, or lone surrogates.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var kept = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (!IsUnwanted(rune))
            {
                kept.Append(rune.ToString());
            }
        }

        return kept.ToString();
    }

    // EnumerateRunes gives U+FFFD for a lone surrogate: it is dropped with the controls.
    private static bool IsUnwanted(Rune rune) =>
        Rune.IsControl(rune)
        || rune == Rune.ReplacementChar
        || rune.Value is (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0x200E or 0x200F;

    /// <summary>Declares a name's <see cref="Words"/> words in a component's state block.</summary>
    public static StateWords Declare(StateLayoutBuilder layout, string name)
    {
        ArgumentNullException.ThrowIfNull(layout);
        return layout.Words(name, Words, "name");
    }

    /// <summary>Writes the fitted name into a name's words (<see cref="Declare"/>).</summary>
    public static void Write(string? text, NetworkedArray words) => Write(text, (i, word) => words[i] = word);

    /// <summary>Reads the name held in a name's words (<see cref="Declare"/>).</summary>
    public static string Read(NetworkedArray words) => Read(i => words[i]);

    /// <summary>Writes the fitted name: length word first, unused words 0.</summary>
    public static void Write(string? text, Action<int, int> writeWord)
    {
        ArgumentNullException.ThrowIfNull(writeWord);
        var runes = Fit(text).EnumerateRunes().ToArray();
        writeWord(0, runes.Length);
        for (var i = 0; i < Capacity; i++)
        {
            writeWord(1 + i, i < runes.Length ? runes[i].Value : 0);
        }
    }

    /// <summary>Reads a name; a length outside 0..32 is clamped and a word that is no character becomes U+FFFD.</summary>
    public static string Read(Func<int, int> readWord)
    {
        ArgumentNullException.ThrowIfNull(readWord);
        var length = Math.Clamp(readWord(0), 0, Capacity);
        var text = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            var value = readWord(1 + i);
            text.Append((Rune.IsValid(value) && value != 0 ? new Rune(value) : Rune.ReplacementChar).ToString());
        }

        return text.ToString();
    }

    private static int RuneCount(string element)
    {
        var count = 0;
        foreach (var _ in element.EnumerateRunes())
        {
            count++;
        }

        return count;
    }
}
