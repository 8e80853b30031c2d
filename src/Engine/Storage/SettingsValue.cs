namespace Engine.Storage;

/// <summary>One stored value with its type: an int key never reads back as a float.</summary>
internal readonly record struct SettingsValue(SettingsValueKind Kind, int Int, float Float, string Text)
{
    public static SettingsValue Of(int value) => new(SettingsValueKind.Int, value, 0f, "");

    public static SettingsValue Of(float value) => new(SettingsValueKind.Float, 0, value, "");

    public static SettingsValue Of(string value) => new(SettingsValueKind.Text, 0, 0f, value);

    /// <summary>Same type and the same bits, so -0 and 0 or two NaNs are told apart as the file would.</summary>
    public bool SameAs(SettingsValue other) =>
        Kind == other.Kind && Int == other.Int && Text == other.Text
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
}
