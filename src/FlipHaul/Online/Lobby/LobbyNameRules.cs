using System.Globalization;
using System.Text;
using Net.Lobby;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// What a lobby name may hold, in the words the creation panel shows beside the field and in its
/// refusal, so a name is refused before the lobby is asked, and the player is told which characters
/// were the trouble.
/// </summary>
public static class LobbyNameRules
{
    /// <summary>The punctuation a name may hold, spaced with no-break spaces so a wrapped line keeps it whole.</summary>
    public const string Punctuation = "-\u00a0_\u00a0.\u00a0#\u00a0!\u00a0?\u00a0(\u00a0)\u00a0'";

    public const string Hint = "Letters, digits, spaces and " + Punctuation + " only";

    public const string RefusedTitle = "Lobby Name Not Allowed";

    /// <summary>Why the name cannot be a lobby's name, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (NameRules.IsValidName(name))
        {
            return null;
        }

        if (string.IsNullOrEmpty(name))
        {
            return "Type a name for the lobby.";
        }

        var refused = RefusedCharacters(name);
        if (refused.Length > 0)
        {
            return $"A lobby name may hold letters, digits, spaces and {Punctuation} only, not {refused}.";
        }

        return name.Length > NameRules.MaxNameLength
            ? string.Format(CultureInfo.InvariantCulture, "A lobby name may be at most {0} characters long.", NameRules.MaxNameLength)
            : "A lobby name may not start or end with a space.";
    }

    /// <summary>The problem in a few words, for the line under the field; null when there is none.</summary>
    public static string? ShortProblem(string? name)
    {
        if (Problem(name) is not { } problem)
        {
            return null;
        }

        var refused = string.IsNullOrEmpty(name) ? string.Empty : RefusedCharacters(name);
        return refused.Length > 0 ? "Not allowed in a lobby name: " + refused : problem;
    }

    /// <summary>Each character the rules refuse, once, in the order typed, shown as itself (or as its code when it cannot be seen).</summary>
    private static string RefusedCharacters(string name)
    {
        var seen = new HashSet<Rune>();
        var shown = new StringBuilder();
        foreach (var rune in name.EnumerateRunes())
        {
            if (IsAllowed(rune) || !seen.Add(rune))
            {
                continue;
            }

            if (shown.Length > 0)
            {
                shown.Append(' ');
            }

            shown.Append(Rune.IsControl(rune) || Rune.IsWhiteSpace(rune)
                ? "U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture)
                : rune.ToString());
        }

        return shown.ToString();
    }

    private static bool IsAllowed(Rune rune) =>
        (rune.IsBmp && char.IsLetterOrDigit((char)rune.Value)) || (rune.IsAscii && NameRules.AllowedPunctuation.Contains((char)rune.Value, StringComparison.Ordinal));
}
