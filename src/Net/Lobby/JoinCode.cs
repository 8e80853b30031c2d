using System.Security.Cryptography;
using System.Text;

namespace Net.Lobby;

/// <summary>
/// The short code a lobby gives each hosted session, to read aloud and type: six characters from an
/// alphabet without look-alikes (no 0/O/Q/D, 1/I/L, 2/Z, 5/S, 6/G, 8/B). Typing is forgiving:
/// lower case, spaces and dashes are fine.
/// </summary>
public static class JoinCode
{
    public const string Alphabet = "ACEFHJKMNPRTUVWXY3479";
    public const int Length = 6;

    private const int BitsPerCharacter = 5;
    private const int CharacterMask = (1 << BitsPerCharacter) - 1;

    public static string NewRandom()
    {
        var code = new StringBuilder(Length);
        for (var i = 0; i < Length; i++)
        {
            code.Append(Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)]);
        }

        return code.ToString();
    }

    /// <summary>The code as typed, upper case and without separators; null when it cannot be one.</summary>
    public static string? Normalise(string? typed)
    {
        if (typed is null)
        {
            return null;
        }

        var code = new StringBuilder(Length);
        foreach (var c in typed)
        {
            if (c is ' ' or '-')
            {
                continue;
            }

            var upper = char.ToUpperInvariant(c);
            if (!Alphabet.Contains(upper, StringComparison.Ordinal) || code.Length == Length)
            {
                return null;
            }

            code.Append(upper);
        }

        return code.Length == Length ? code.ToString() : null;
    }

    /// <summary>
    /// The code in one 32-bit word, for a networked field: each character's place in the alphabet
    /// plus one in five bits, the first character lowest. No code (or not a code) is 0.
    /// </summary>
    public static int ToWord(string? code)
    {
        if (Normalise(code) is not { } normal)
        {
            return 0;
        }

        var word = 0;
        for (var i = Length - 1; i >= 0; i--)
        {
            word = (word << BitsPerCharacter) | (Alphabet.IndexOf(normal[i], StringComparison.Ordinal) + 1);
        }

        return word;
    }

    /// <summary>The code a word holds; empty for 0 and for any word <see cref="ToWord"/> cannot give.</summary>
    public static string FromWord(int word)
    {
        var bits = unchecked((uint)word);
        if (bits >> (BitsPerCharacter * Length) != 0)
        {
            return string.Empty;
        }

        var code = new char[Length];
        for (var i = 0; i < Length; i++, bits >>= BitsPerCharacter)
        {
            var place = (int)(bits & CharacterMask) - 1;
            if (place < 0 || place >= Alphabet.Length)
            {
                return string.Empty;
            }

            code[i] = Alphabet[place];
        }

        return new string(code);
    }
}
