/*
 * Builds the effect sounds, and on request the songs, into one dictionary looked up by exact,
 * case-sensitive name. The constructor is private, so a bank comes from Create, which fills it
 * through AddRange and Add before handing it out; no public member adds to it later. MusicLoops
 * also works alone, for callers that want the songs without a bank.
 */
namespace FlipHaul.Content.Sounds;

/// <summary>Every generated sound by name; see <see cref="SoundNames"/>.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SynthesizedSound> _sounds = new(StringComparer.Ordinal);

    private SoundBank()
    {
    }

    public IReadOnlyDictionary<string, SynthesizedSound> Sounds => _sounds;

    public SynthesizedSound this[string name] =>
        _sounds.TryGetValue(name, out var sound) ? sound : throw new KeyNotFoundException($"No sound named '{name}'.");

    /// <summary>Makes the effects and every scene's music.</summary>
    public static SoundBank Create() => Create(includeMusic: true);

    public static SoundBank Create(bool includeMusic)
    {
        var bank = new SoundBank();
        bank.Add(EngineSound.Create());
        bank.AddRange(CrashSounds.All());
        bank.AddRange(InterfaceSounds.All());
        bank.AddRange(StageSounds.All());
        if (includeMusic)
        {
            bank.AddRange(MusicLoops());
        }

        return bank;
    }

    /// <summary>The songs are independent, so they are composed side by side.</summary>
    public static IReadOnlyList<SynthesizedSound> MusicLoops()
    {
        var songs = new SynthesizedSound[SongStyles.All.Count];
        // Each pass writes only its own slot, so no lock is needed and the result keeps the order
        // of SongStyles.All, whichever song finishes first.
        Parallel.For(0, songs.Length, i => songs[i] = SongComposer.Compose(SongStyles.All[i]));
        return songs;
    }

    private void Add(SynthesizedSound sound)
    {
        // TryAdd makes a repeated name fail while the bank is being built, instead of one sound
        // quietly replacing another.
        if (!_sounds.TryAdd(sound.Name, sound))
        {
            throw new InvalidOperationException($"Two sounds are named '{sound.Name}'.");
        }
    }

    private void AddRange(IEnumerable<SynthesizedSound> sounds)
    {
        foreach (var sound in sounds)
        {
            Add(sound);
        }
    }
}
