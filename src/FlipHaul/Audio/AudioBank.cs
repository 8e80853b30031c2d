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

    public bool TryGetValue(string key, out AudioClip clip) => dictionary.TryGetValue(key, out clip!);
}
