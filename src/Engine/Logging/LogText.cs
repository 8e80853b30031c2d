namespace Engine.Logging;

/// <summary>
/// Values that came from outside (a file, a peer, a request) cut to a length a log line can carry,
/// so one hostile value cannot make one huge line.
/// </summary>
public static class LogText
{
    public const int DefaultMaxCharacters = 200;

    /// <summary>The text, or its first characters and how long it was when longer than <paramref name="maxCharacters"/>.</summary>
    public static string Cut(string? text, int maxCharacters = DefaultMaxCharacters)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxCharacters, 1);
        if (text is null)
        {
            return string.Empty;
        }

        if (text.Length <= maxCharacters)
        {
            return text;
        }

        var end = maxCharacters;
        if (char.IsHighSurrogate(text[end - 1]))
        {
            end--;
        }

        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{text.AsSpan(0, end)}… ({text.Length} characters)");
    }
}
