using System.Text.Json;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Audio;

/// <summary>
/// The generated samples, made once per process and shared by every engine: a sound is
/// immutable once made, and each is made by one thread while the others wait for it. The
/// effects are quick to make; composing a song takes seconds, so a song is composed only
/// when some engine asks for it. With a <see cref="SoundCache"/> they are read from the data
/// folder when an earlier run made them. The playable clips are made from these per engine
/// (<see cref="SoundLibrary"/>).
/// </summary>
public static class SoundSamples
{
    private const string EffectsEntry = "effects";
    private static readonly Lock Gate = new();
    private static Task<IReadOnlyDictionary<string, SynthesizedSound>>? _effects;

    private static readonly IReadOnlyDictionary<string, SongSlot> Songs = SongStyles.All.ToDictionary(
        style => style.Name,
        style => new SongSlot(style),
        StringComparer.Ordinal);

    /// <summary>The names of every song, composed or not.</summary>
    public static IEnumerable<string> SongNames => Songs.Keys;

    /// <summary>Every effect by name.</summary>
    public static IEnumerable<string> EffectNames => Effects(null).Keys;

    public static bool IsSong(string name) => Songs.ContainsKey(name);

    /// <summary>
    /// Makes (or reads from <paramref name="cache"/>) the effects on a worker thread, once per
    /// process; the task ends when they are ready.
    /// </summary>
    public static Task PrepareEffects(SoundCache? cache = null) => EffectsTask(cache);

    public static SynthesizedSound? Effect(string name, SoundCache? cache = null) =>
        Effects(cache).TryGetValue(name, out var effect) ? effect : null;

    /// <summary>
    /// The song, composed (or read, or waited for) here: with a cache, the checked file it streams
    /// from (composed and written first when missing); without one, its samples, composed once per process.
    /// </summary>
    public static SongSource? Song(string name, SoundCache? cache = null) =>
        Songs.TryGetValue(name, out var song) ? song.Get(cache) : null;

    private static IReadOnlyDictionary<string, SynthesizedSound> Effects(SoundCache? cache) =>
        EffectsTask(cache).GetAwaiter().GetResult();

    private static Task<IReadOnlyDictionary<string, SynthesizedSound>> EffectsTask(SoundCache? cache)
    {
        lock (Gate)
        {
            return _effects ??= Task.Run(() => (IReadOnlyDictionary<string, SynthesizedSound>)MakeEffects(cache));
        }
    }

    private static Dictionary<string, SynthesizedSound> MakeEffects(SoundCache? cache)
    {
        static IReadOnlyList<SynthesizedSound> Make() => [.. SoundBank.Create(includeMusic: false).Sounds.Values];
        var sounds = cache is null ? Make() : cache.GetOrMake(EffectsEntry, string.Empty, Make);
        return sounds.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    /// <summary>
    /// A song just written to its file leaves the largest garbage a run makes (its mix as floats and
    /// its 16-bit copy, about 18 MB of large objects), and nothing else may collect it for a long
    /// while. It is given back at once: this happens only on the run that composes the song.
    /// </summary>
    private static void GiveBackComposition()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>One song, made by the first thread that asks while the others wait.</summary>
    private sealed class SongSlot(SongStyle style)
    {
        private readonly Lock _gate = new();
        private readonly HashSet<string> _checkedFiles = new(StringComparer.Ordinal);
        private SynthesizedSound? _sound;

        public SongSource Get(SoundCache? cache)
        {
            lock (_gate)
            {
                return cache is null ? new SongSource(style.Name, null, _sound ??= SongComposer.Compose(style)) : FromFile(cache);
            }
        }

        // Each cache folder has its own file, checked once a process (the samples are not kept once
        // written): a clip asked for again on the main thread does not read the whole file again.
        private SongSource FromFile(SoundCache cache)
        {
            if (_checkedFiles.Contains(cache.SongPathOf(style.Name)))
            {
                return new SongSource(style.Name, cache.SongPathOf(style.Name), null);
            }

            var path = cache.SongFile(style.Name, JsonSerializer.Serialize(style), () => _sound ?? SongComposer.Compose(style), out var made);
            if (path is not null)
            {
                _checkedFiles.Add(path);
                if (made is not null)
                {
                    made = null;
                    GiveBackComposition();
                }

                return new SongSource(style.Name, path, null);
            }

            _sound ??= made ?? SongComposer.Compose(style);
            return new SongSource(style.Name, null, _sound);
        }
    }
}
