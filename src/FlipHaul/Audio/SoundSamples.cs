using FlipHaul.Content.Sounds;

namespace FlipHaul.Audio;

/// <summary>
/// The generated samples, made once per process and shared by every engine: a sound is
/// immutable once made, and each is made by one thread while the others wait for it. The
/// effects are quick to make; composing a song takes seconds, so a song is composed only
/// when some engine asks for it. The playable clips are made from these per engine
/// (<see cref="SoundLibrary"/>).
/// </summary>
public static class SoundSamples
{
    private static readonly Lazy<IReadOnlyDictionary<string, SynthesizedSound>> Effects =
        new(() => SoundBank.Create(includeMusic: false).Sounds, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly IReadOnlyDictionary<string, Lazy<SynthesizedSound>> Songs = SongStyles.All.ToDictionary(
        style => style.Name,
        style => new Lazy<SynthesizedSound>(() => SongComposer.Compose(style), LazyThreadSafetyMode.ExecutionAndPublication),
        StringComparer.Ordinal);

    /// <summary>The names of every song, composed or not.</summary>
    public static IEnumerable<string> SongNames => Songs.Keys;

    /// <summary>Every effect by name.</summary>
    public static IEnumerable<string> EffectNames => Effects.Value.Keys;

    public static bool IsSong(string name) => Songs.ContainsKey(name);

    /// <summary>Makes the effects on a worker thread; the task ends when they are ready.</summary>
    public static Task PrepareEffects() => Task.Run(() => Effects.Value);

    public static SynthesizedSound? Effect(string name) => Effects.Value.TryGetValue(name, out var effect) ? effect : null;

    /// <summary>The song's samples, composed here (or waited for) when no engine has asked for it before.</summary>
    public static SynthesizedSound? Song(string name) => Songs.TryGetValue(name, out var song) ? song.Value : null;
}
