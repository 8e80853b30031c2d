using System.Collections.Concurrent;
using Engine.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Audio;

/// <summary>
/// The generated sounds as clips, made once per run and shared by every scene. The effects are
/// quick to make and come first; composing a song takes seconds, so a song is composed on a worker
/// thread while the game goes on, and only once a scene asks for it: a run holds the songs it has
/// played, not every song. Generating samples touches no engine state, so it is safe off the main
/// thread; scenes pick up finished songs on theirs.
/// </summary>
public static class SoundLibrary
{
    private static readonly Lazy<IReadOnlyDictionary<string, SynthesizedSound>> Effects =
        new(() => SoundBank.Create(includeMusic: false).Sounds, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Dictionary<string, Lazy<SynthesizedSound>> Songs = SongStyles.All.ToDictionary(
        style => style.Name,
        style => new Lazy<SynthesizedSound>(() => SongComposer.Compose(style), LazyThreadSafetyMode.ExecutionAndPublication),
        StringComparer.Ordinal);

    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<string> FinishedOrder = new();
    private static readonly Dictionary<string, Task> Composing = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>The names of every song, composed or not.</summary>
    public static IEnumerable<string> SongNames => Songs.Keys;

    /// <summary>Songs finished so far, in the order they were finished.</summary>
    public static IReadOnlyCollection<string> FinishedSongs => FinishedOrder;

    /// <summary>Makes the effects on a worker thread; the task ends when they are ready.</summary>
    public static Task PrepareEffects() => Task.Run(() => Effects.Value);

    /// <summary>
    /// Starts composing <paramref name="song"/> on a worker thread, once per run; the task ends when
    /// it is composed. A name that is no song gives a finished task.
    /// </summary>
    public static Task ComposeMusic(string song)
    {
        if (!Songs.ContainsKey(song))
        {
            return Task.CompletedTask;
        }

        lock (Gate)
        {
            if (!Composing.TryGetValue(song, out var task))
            {
                task = Task.Run(() => Compose(song));
                Composing[song] = task;
            }

            return task;
        }
    }

    public static bool IsComposed(string song) => Songs.TryGetValue(song, out var lazy) && lazy.IsValueCreated;

    /// <summary>
    /// The clip of a sound by name, or null when there is no such sound. A song not composed yet is
    /// composed (or waited for) here, so ask with <see cref="IsComposed"/> first where a wait matters.
    /// </summary>
    public static AudioClip? Clip(string name)
    {
        if (Clips.TryGetValue(name, out var clip))
        {
            return clip;
        }

        var sound = Effects.Value.TryGetValue(name, out var effect) ? effect
            : Songs.TryGetValue(name, out var song) ? Compose(name, song) : null;
        return sound is null ? null : Clips.GetOrAdd(name, _ => sound.ToClip());
    }

    /// <summary>An effect that the game cannot do without.</summary>
    public static AudioClip Effect(string name) =>
        Effects.Value.ContainsKey(name) ? Clip(name)! : throw new KeyNotFoundException($"No sound effect named '{name}'.");

    /// <summary>Every effect by name, for the audio manager's sound bank.</summary>
    public static IEnumerable<string> EffectNames => Effects.Value.Keys;

    private static void Compose(string name)
    {
        if (Songs.TryGetValue(name, out var song))
        {
            Compose(name, song);
        }
    }

    private static SynthesizedSound Compose(string name, Lazy<SynthesizedSound> song)
    {
        var created = song.IsValueCreated;
        var sound = song.Value;
        if (!created)
        {
            lock (Gate)
            {
                if (!FinishedOrder.Contains(name))
                {
                    FinishedOrder.Enqueue(name);
                }
            }
        }

        return sound;
    }
}
