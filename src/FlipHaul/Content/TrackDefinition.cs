using Engine.Rendering;

namespace FlipHaul.Content;

/// <summary>An online track: its name, its picture in the lobby views and the build index of its scene.</summary>
public sealed class TrackDefinition
{
    public string trackName = string.Empty;

    public Texture? trackIcon;

    /// <summary>Build index of the track's scene (7 and above).</summary>
    public int buildIndex;
}
