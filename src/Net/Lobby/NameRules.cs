namespace Net.Lobby;

/// <summary>What a session, session-lobby or region name may hold.</summary>
public static class NameRules
{
    public const int MaxNameLength = 32;
    public const int MaxRegionLength = 16;
    /// <summary>
    /// UTF-8 needs at most 3 bytes per UTF-16 char, so 32 * 4 = 128 bytes hold any valid name.
    /// </summary>
    public const int MaxNameBytes = MaxNameLength * 4;
    public const int MaxRegionBytes = MaxRegionLength * 4;
    public const int MaxAddressBytes = 64;
    public const int MaxPlayers = 16;

    /// <summary>Besides letters and digits, the only characters a name may hold.</summary>
    public const string AllowedPunctuation = " -_.#!?()'";

    /// <summary>1 to 32 letters, digits, spaces and a little punctuation, not starting or ending with a space.</summary>
    public static bool IsValidName(string? name) => IsValid(name, MaxNameLength, allowEmpty: false);

    public static bool IsValidRegion(string? region) => IsValid(region, MaxRegionLength, allowEmpty: true);

    private static bool IsValid(string? text, int maxLength, bool allowEmpty)
    {
        if (text is null || text.Length > maxLength)
        {
            return false;
        }

        if (text.Length == 0)
        {
            return allowEmpty;
        }

        if (text[0] == ' ' || text[^1] == ' ')
        {
            return false;
        }

        // Surrogates are not letters or digits when tested singly, so characters outside the basic
        // plane are refused, as are tabs and line breaks.
        foreach (var c in text)
        {
            if (!char.IsLetterOrDigit(c) && !AllowedPunctuation.Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}
