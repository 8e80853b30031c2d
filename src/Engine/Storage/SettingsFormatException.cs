namespace Engine.Storage;

/// <summary>The settings file holds something other than what this store writes.</summary>
internal sealed class SettingsFormatException(string message) : Exception(message);
