namespace Engine.Audio;

public enum AudioClipLoadState
{
    /// <summary>A file clip whose file has not been read yet: its length is unknown.</summary>
    Unloaded,

    /// <summary>The length and format are known (always so for a clip made from samples).</summary>
    Loaded,

    /// <summary>The file could not be read; playing the clip does nothing.</summary>
    Failed,
}
