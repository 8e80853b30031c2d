namespace Engine.Storage;

/// <summary>One entry of a settings file cannot be read; the entry is left out and the rest kept.</summary>
internal sealed class SettingsValueException(string message) : Exception(message);
