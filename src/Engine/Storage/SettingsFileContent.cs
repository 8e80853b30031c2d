namespace Engine.Storage;

/// <summary>
/// What a settings file gave: the values that read well, a sentence for each entry that did not
/// (left out, the rest kept), and the format version the file said it was (null when it said none).
/// </summary>
internal sealed class SettingsFileContent
{
    public Dictionary<string, SettingsValue> Values { get; } = new(StringComparer.Ordinal);

    public List<string> Skipped { get; } = [];

    public string? Version { get; set; }

    public bool IsCurrentVersion => Version == SettingsFileFormat.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
