namespace Engine.Storage;

/// <summary>Checks that keep the settings file small and always writable.</summary>
internal static class SettingsLimits
{
    /// <summary>What one entry costs against the store's budget besides its characters: the file's quotes, colon and indentation.</summary>
    public const int EntryOverhead = 16;

    private const int PreviewLength = 40;

    public static int Cost(string key, SettingsValue value) =>
        key.Length + (value.Kind == SettingsValueKind.Text ? value.Text.Length : 0) + EntryOverhead;

    /// <summary>The start of a key for log lines, which must stay one short line whatever the key holds.</summary>
    public static string Preview(string key)
    {
        var shortened = key.Length <= PreviewLength ? key : key[..PreviewLength] + "…";
        return string.Concat(shortened.Select(c => char.IsControl(c) ? '?' : c));
    }

    /// <summary>False for text with a lone surrogate, which no UTF-8 file can hold.</summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }
}
