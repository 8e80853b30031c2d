using Engine.Audio;
using Engine.Core;

namespace FlipHaul.Audio;

/// <summary>Starts a scene's song on the object's audio source once it is composed, and is done.</summary>
public sealed class SongWhenReady : Component
{
    public string song = string.Empty;

    protected override void Update()
    {
        var library = SoundLibrary.Of(Engine);
        if (!library.IsComposed(song))
        {
            return;
        }

        if (GetComponent<AudioSource>() is { } source && library.Clip(song) is { } clip)
        {
            source.Clip = clip;
            source.Play();
        }

        Enabled = false;
    }
}
