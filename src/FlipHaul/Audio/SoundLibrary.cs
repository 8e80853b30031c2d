using Engine.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Audio;

/// <summary>
/// The generated sounds as clips, made once per run: composing the music takes a moment, so the
/// launch scene starts it and every scene after shares the result.
/// </summary>
public static class SoundLibrary
{
    private static readonly Lazy<SoundBank> Bank = new(SoundBank.Create, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static SoundBank Sounds => Bank.Value;

    /// <summary>Starts making the sounds on a worker thread; <see cref="IsReady"/> tells when they are done.</summary>
    public static Task Prepare() => Task.Run(() => Bank.Value);

    public static bool IsReady => Bank.IsValueCreated;

    /// <summary>The clip of a sound by name, or null when there is no such sound.</summary>
    public static AudioClip? Clip(string name)
    {
        lock (Gate)
        {
            if (Clips.TryGetValue(name, out var clip))
            {
                return clip;
            }

            if (!Sounds.Sounds.TryGetValue(name, out var sound))
            {
                return null;
            }

            clip = sound.ToClip();
            Clips[name] = clip;
            return clip;
        }
    }
}
