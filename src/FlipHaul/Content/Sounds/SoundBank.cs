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
        return bank;
    }
}
