using System.Security.Cryptography;

namespace LobbySoak;

/// <summary>
/// Session names of the form the game's Create screen suggests ("Session " and six characters of
/// its look-alike-free alphabet), which a squatter would try to hold ahead of the players.
/// </summary>
internal static class DefaultNames
{
    private const string CodeAlphabet = "346789ABCDEFGHJKMNPQRTUVWXY";

    public static string Next()
    {
        Span<char> code = stackalloc char[6];
        for (var i = 0; i < code.Length; i++)
        {
            code[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        }

        return "Session " + new string(code);
    }
}
