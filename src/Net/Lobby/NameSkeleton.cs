using System.Text;

namespace Net.Lobby;

/// <summary>
/// The form under which two names count as the same: compatibility-normalised (full-width and
/// other variants become plain letters), with the common Cyrillic and Greek look-alikes of Latin
/// letters and the digits that pass for letters mapped to those letters, then case-folded. So
/// "Race", "race", "Rаce" (a Cyrillic a) and "Ｒａｃｅ" all share the skeleton "race".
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

        // Latin letters and digits that pass for each other in most fonts
        ['I'] = 'l', ['1'] = 'l', ['|'] = 'l', ['0'] = 'O',
    };

    public static string Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var normal = Compatible(name);
        var skeleton = new StringBuilder(normal.Length);
        foreach (var c in normal)
        {
            skeleton.Append(LookAlikes.GetValueOrDefault(c, c));
        }

        // Folded twice so letters whose upper and lower forms differ in number (such as the
        // German sharp s) end up alike either way.
        return skeleton.ToString().ToUpperInvariant().ToLowerInvariant();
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
