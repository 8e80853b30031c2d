namespace Net.Objects;

/// <summary>Fits text into a networked text of a fixed capacity.</summary>
public static class NetworkedText
{
    /// <summary>Cut to <paramref name="capacity"/> UTF-16 units, never splitting a surrogate pair.</summary>
    public static string Fit(string? text, int capacity)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        if (text.Length <= capacity)
        {
            return text;
        }

        var cut = capacity;
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }

        return text[..cut];
    }
}
