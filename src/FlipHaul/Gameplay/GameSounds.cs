using Engine.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Gameplay;

/// <summary>The generated sound effects as clips, made once per run and shared by every stage.</summary>
public static class GameSounds
{
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Clips = new(() =>
        SoundBank.Create(includeMusic: false).Sounds.ToDictionary(kv => kv.Key, kv => kv.Value.ToClip(), StringComparer.Ordinal));

    /// <summary>An effect by its name in <see cref="SoundNames"/>.</summary>
    public static AudioClip Get(string name) =>
        Clips.Value.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No sound effect named '{name}'.");
}
