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
}
