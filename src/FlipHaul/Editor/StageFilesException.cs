namespace FlipHaul.Editor;

/// <summary>What the editor was asked to open is not a stage; the message says why in a few words.</summary>
public sealed class StageFilesException(string message) : Exception(message);
