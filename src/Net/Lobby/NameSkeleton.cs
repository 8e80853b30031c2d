using System.Globalization;
using System.Text;

namespace Net.Lobby;

/// <summary>
/// The form under which two names count as the same: compatibility-normalised (full-width and
/// other variants become plain letters), the common Cyrillic and Greek look-alikes of Latin
/// letters mapped to those letters, case-folded, accents taken off, the letters and digits that
/// pass for each other in most fonts (i, l, I, 1, |; o, 0) made one, and separators left out. So
/// "Race", "race", "Rаce" (a Cyrillic a), "Ｒａｃｅ" and "R_ace" share a skeleton, and so do
/// "Session0", "SESSION0", "Sess1on0", "Sessıon0" and "Sessíon0".
/// </summary>
public static class NameSkeleton
{
    // Upper and lower case kept apart: a Greek capital eta looks like H, its small form like n.
    private static readonly Dictionary<char, char> LookAlikes = new()
    {
        // Cyrillic
        ['А'] = 'A', ['а'] = 'a', ['В'] = 'B', ['в'] = 'b', ['Е'] = 'E', ['е'] = 'e', ['Ё'] = 'E', ['ё'] = 'e',
        ['К'] = 'K', ['к'] = 'k', ['М'] = 'M', ['м'] = 'm', ['Н'] = 'H', ['н'] = 'h', ['О'] = 'O', ['о'] = 'o',
        ['Р'] = 'P', ['р'] = 'p', ['С'] = 'C', ['с'] = 'c', ['Т'] = 'T', ['т'] = 't', ['У'] = 'Y', ['у'] = 'y',
        ['Х'] = 'X', ['х'] = 'x', ['Ѕ'] = 'S', ['ѕ'] = 's', ['І'] = 'I', ['і'] = 'i', ['Ї'] = 'I', ['ї'] = 'i',
        ['Ј'] = 'J', ['ј'] = 'j', ['Һ'] = 'h', ['һ'] = 'h', ['ԁ'] = 'd', ['Ԛ'] = 'Q', ['ԛ'] = 'q', ['Ԝ'] = 'W',
        ['ԝ'] = 'w', ['ӏ'] = 'l', ['Ӏ'] = 'l', ['З'] = '3', ['Ь'] = 'b', ['ь'] = 'b',

        // Greek
        ['Α'] = 'A', ['α'] = 'a', ['Β'] = 'B', ['β'] = 'b', ['Ε'] = 'E', ['ε'] = 'e', ['Ζ'] = 'Z', ['Η'] = 'H',
        ['η'] = 'n', ['Ι'] = 'I', ['ι'] = 'i', ['Κ'] = 'K', ['κ'] = 'k', ['Μ'] = 'M', ['Ν'] = 'N', ['ν'] = 'v',
        ['Ο'] = 'O', ['ο'] = 'o', ['Ρ'] = 'P', ['ρ'] = 'p', ['Τ'] = 'T', ['τ'] = 't', ['Υ'] = 'Y', ['υ'] = 'u',
        ['Χ'] = 'X', ['χ'] = 'x', ['ω'] = 'w', ['ϲ'] = 'c', ['Ϲ'] = 'C', ['ϳ'] = 'j',
    };

    private static readonly Dictionary<char, char> Accented = AccentTable();

    // After case folding: letters and digits that pass for each other in most fonts.
    private static readonly Dictionary<char, char> SameInMostFonts = new()
    {
        ['i'] = 'l', ['1'] = 'l', ['|'] = 'l', ['ı'] = 'l', ['!'] = 'l', ['0'] = 'o',
    };

    public static string Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var normal = Compatible(name);
        var latin = new StringBuilder(normal.Length);
        foreach (var c in normal)
        {
            latin.Append(LookAlikes.GetValueOrDefault(c, c));
        }

        // Folded twice so letters whose upper and lower forms differ in number (such as the
        // German sharp s) end up alike either way; and before the font look-alikes, so a capital
        // I and a small i are both the small i that passes for an l.
        var folded = WithoutAccents(latin.ToString().ToUpperInvariant().ToLowerInvariant());
        var skeleton = new StringBuilder(folded.Length);
        foreach (var c in folded)
        {
            var same = SameInMostFonts.GetValueOrDefault(c, c);
            if (char.IsLetterOrDigit(same))
            {
                skeleton.Append(same);
            }
        }

        // A name of nothing but separators and signs is compared as it is.
        return skeleton.Length > 0 ? skeleton.ToString() : folded;
    }

    /// <summary>
    /// "í" as "i": the accented small letters of Latin-1 and Latin Extended-A as their plain
    /// letter (by table, as a process without the Unicode tables cannot decompose), and combining
    /// marks left out.
    /// </summary>
    private static string WithoutAccents(string text)
    {
        var plain = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                continue;
            }

            plain.Append(Accented.GetValueOrDefault(c, c));
        }

        return plain.ToString();
    }

    private static Dictionary<char, char> AccentTable()
    {
        var table = new Dictionary<char, char>();
        foreach (var (letter, forms) in new[]
        {
            ('a', "àáâãäåāăą"), ('c', "çćĉċč"), ('d', "ďđð"), ('e', "èéêëēĕėęě"), ('g', "ĝğġģ"), ('h', "ĥħ"),
            ('i', "ìíîïĩīĭįİ"), ('j', "ĵ"), ('k', "ķĸ"), ('l', "ĺļľŀł"), ('n', "ñńņňŉŋ"), ('o', "òóôõöøōŏő"),
            ('r', "ŕŗř"), ('s', "śŝşšſ"), ('t', "ţťŧ"), ('u', "ùúûüũūŭůűų"), ('w', "ŵ"), ('y', "ýÿŷ"), ('z', "źżž"),
        })
        {
            foreach (var form in forms)
            {
                table[form] = letter;
            }
        }

        return table;
    }

    /// <summary>True when two names would pass for each other.</summary>
    public static bool Same(string a, string b) => string.Equals(Of(a), Of(b), StringComparison.Ordinal);

    /// <summary>
    /// True when the letters of a name come from more than one of the Latin, Cyrillic and Greek
    /// scripts, the usual make-up of a look-alike. Other scripts (a Japanese name with a Latin
    /// word) are not confusable with these and mix freely.
    /// </summary>
    public static bool MixesScripts(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var seen = Script.None;
        foreach (var c in Compatible(name))
        {
            seen |= ScriptOf(c);
        }

        return seen is not (Script.None or Script.Latin or Script.Cyrillic or Script.Greek);
    }

    /// <summary>
    /// The compatibility form (NFKC). A process without the full Unicode tables (invariant
    /// globalisation) leaves most text as it is there, so the forms a name can hold are also
    /// mapped by hand: full-width Latin letters, digits and punctuation, and the Latin ligatures.
    /// </summary>
    private static string Compatible(string name)
    {
        var text = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            _ = c switch
            {
                >= '\uFF01' and <= '\uFF5E' => text.Append((char)(c - 0xFEE0)),
                '\u3000' => text.Append(' '),
                '\uFB00' => text.Append("ff"),
                '\uFB01' => text.Append("fi"),
                '\uFB02' => text.Append("fl"),
                '\uFB03' => text.Append("ffi"),
                '\uFB04' => text.Append("ffl"),
                _ => text.Append(c),
            };
        }

        try
        {
            return text.ToString().Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            return text.ToString(); // not valid Unicode (a lone surrogate): compared as it is
        }
    }

    private static Script ScriptOf(char c) => c switch
    {
        _ when !char.IsLetter(c) => Script.None,
        <= '\u024F' or (>= '\u1E00' and <= '\u1EFF') => Script.Latin,
        (>= '\u0370' and <= '\u03FF') or (>= '\u1F00' and <= '\u1FFF') => Script.Greek,
        >= '\u0400' and <= '\u052F' => Script.Cyrillic,
        _ => Script.None,
    };

    [Flags]
    private enum Script
    {
        None = 0,
        Latin = 1,
        Cyrillic = 2,
        Greek = 4,
    }
}
