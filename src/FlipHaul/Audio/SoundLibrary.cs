using System.Collections.Concurrent;
using Engine.Audio;
using Engine.Core;
using FlipHaul.Caching;

namespace FlipHaul.Audio;

/// <summary>
/// The generated sounds as clips of one engine, shared by its scenes (a clip carries the load state
/// its engine's audio backend gives it, so clips are never shared between engines). A song is
/// composed on a worker thread while the game goes on, and only once a scene asks for it: a run
/// holds the songs it has played, not every song. Composing touches no engine state, so it is safe
/// off the main thread; scenes pick up finished songs on theirs.
/// </summary>
public sealed class SoundLibrary
{
    private readonly ConcurrentDictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _finishedOrder = new();
    private readonly Dictionary<string, Task> _composing = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>The names of every song, composed or not.</summary>
    public static IEnumerable<string> SongNames => SoundSamples.SongNames;

    /// <summary>Every effect by name, for the audio manager's sound bank.</summary>
    public static IEnumerable<string> EffectNames => SoundSamples.EffectNames;

    /// <summary>Songs this engine has seen finished so far, in the order they were finished.</summary>
    public IReadOnlyCollection<string> FinishedSongs => _finishedOrder;

    public static SoundLibrary Of(GameEngine engine) => CacheRegistry.Of<SoundLibrary>(engine);

    /// <summary>Where generated sounds are kept between runs; without one they are made on every start.</summary>
    public SoundCache? Cache { get; set; }

    /// <summary>Makes (or reads from the cache) the effects on a worker thread; the task ends when they are ready.</summary>
    public Task PrepareEffects() => EffectsMaker(Cache);

    /// <summary>What makes the effects in the background; a test can hold them back to see what waits for them.</summary>
    internal Func<SoundCache?, Task> EffectsMaker { get; set; } = SoundSamples.PrepareEffects;

    /// <summary>
    /// Starts composing <paramref name="song"/> on a worker thread, once per engine; the task ends
    /// when it is composed. A name that is no song gives a finished task.
    /// </summary>
    public Task ComposeMusic(string song)
    {
        if (!SoundSamples.IsSong(song))
        {
            return Task.CompletedTask;
        }

        lock (_gate)
        {
            if (!_composing.TryGetValue(song, out var task))
            {
                task = Task.Run(() => Compose(song));
                _composing[song] = task;
            }

            return task;
        }
    }

    public bool IsComposed(string song) => _finishedOrder.Contains(song);

    /// <summary>
    /// The clip of a sound by name, or null when there is no such sound. A song not composed yet is
    /// composed (or waited for) here, so ask with <see cref="IsComposed"/> first where a wait matters.
    /// </summary>
    public AudioClip? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var clip))
        {
            return clip;
        }

        var made = SoundSamples.Effect(name, Cache)?.ToClip() ?? (SoundSamples.IsSong(name) ? Compose(name).ToClip() : null);
        return made is null ? null : _clips.GetOrAdd(name, made);
    }

    /// <summary>An effect that the game cannot do without.</summary>
    public AudioClip Effect(string name) =>
        SoundSamples.Effect(name, Cache) is not null ? Clip(name)! : throw new KeyNotFoundException($"No sound effect named '{name}'.");

    private SongSource Compose(string name)
    {
        var sound = SoundSamples.Song(name, Cache)!;
        lock (_gate)
        {
            if (!_finishedOrder.Contains(name))
            {
                _finishedOrder.Enqueue(name);
            }
        }

        return sound;
    }
}
