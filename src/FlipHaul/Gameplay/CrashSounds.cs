using Engine.Audio;
using Engine.Core;
using Engine.Randomness;

namespace FlipHaul.Gameplay;

/// <summary>Crash clips made from filtered noise, and the random pick among a clip list.</summary>
public static class CrashSounds
{
    private const int Frequency = 22050;

    /// <summary>Three short crunches of different weight.</summary>
    public static List<AudioClip> Create() =>
    [
        Crunch("Crash thud", seconds: 0.35f, smoothing: 0.08f, seed: 11),
        Crunch("Crash crunch", seconds: 0.45f, smoothing: 0.25f, seed: 23),
        Crunch("Crash rattle", seconds: 0.3f, smoothing: 0.5f, seed: 37),
    ];

    /// <summary>
    /// Plays one clip of the list, picked uniformly, at the engine's time scale, through the game's
    /// sound-effect group. An empty list is a scene fault: it is logged and nothing plays.
    /// </summary>
    public static void PlayRandom(AudioSource? source, List<AudioClip>? clips, string owner)
    {
        if (source is null || !source)
        {
            return;
        }

        if (clips is null || clips.Count == 0)
        {
            source.Log.Warning($"'{owner}' has no crash clips to play.");
            return;
        }

        GameMixers.RouteToGameSfx(source);
        source.Clip = clips[RandomSource.Shared.Range(0, clips.Count)];
        source.Pitch = source.Time.TimeScale;
        source.PlayOneShot(source.Clip);
    }

    private static AudioClip Crunch(string name, float seconds, float smoothing, int seed)
    {
        var random = new RandomSource(seed);
        var samples = new float[(int)(seconds * Frequency)];
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)samples.Length;
            low += smoothing * (random.Range(-1f, 1f) - low);
            samples[i] = 0.8f * low * MathF.Exp(-6f * t) * MathF.Min(1f, i / 60f);
        }

        return AudioClip.FromSamples(name, samples, Frequency);
    }
}
