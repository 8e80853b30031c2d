using Engine.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Audio;

/// <summary>A composed song: the file it is streamed from, or its samples where no file could be kept.</summary>
public sealed record SongSource(string Name, string? File, SynthesizedSound? Samples)
{
    public AudioClip ToClip() => File is { } path
        ? AudioClip.FromFile(Name, path, streaming: true)
        : (Samples ?? throw new InvalidOperationException($"The song '{Name}' has neither a file nor samples.")).ToClip();
}
