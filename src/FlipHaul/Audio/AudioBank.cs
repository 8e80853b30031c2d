using Engine.Audio;

namespace FlipHaul.Audio;

/// <summary>
/// Clips by name. The list is the authored form; the dictionary is built from it once, and only
/// when the list is usable: a bank with no entries or with a key used twice stays empty, so every
/// lookup in it fails and the fault shows at once instead of playing the wrong clip.
/// </summary>
public sealed class AudioBank
{
    public List<BankKVP> kvps = [];
    public Dictionary<string, AudioClip> dictionary = new(StringComparer.Ordinal);

    public bool IsValid => kvps.Count > 0 && kvps.Select(p => p.Key).Distinct(StringComparer.Ordinal).Count() == kvps.Count;

    public void Build()
    {
        dictionary.Clear();
        if (!IsValid)
        {
            return;
        }

        foreach (var pair in kvps)
        {
            if (pair.Value is not null)
            {
                dictionary.Add(pair.Key, pair.Value);
            }
        }
    }

    /// <summary>
    /// Adds a clip that became ready after the bank was built (a song finished composing). A key
    /// the bank already lists is refused, so the bank stays usable; a bank built with a repeated
    /// key stays empty.
    /// </summary>
    public bool Add(string key, AudioClip clip)
    {
        if (kvps.Exists(p => p.Key == key))
        {
            return false;
        }

        kvps.Add(new BankKVP(key, clip));
        if (IsValid)
        {
            dictionary[key] = clip;
        }

        return true;
    }

    public bool TryGetValue(string key, out AudioClip clip) => dictionary.TryGetValue(key, out clip!);
}
