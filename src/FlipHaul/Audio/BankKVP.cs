using Engine.Audio;

namespace FlipHaul.Audio;

/// <summary>One named clip of an <see cref="AudioBank"/>.</summary>
public sealed class BankKVP
{
    public string Key = string.Empty;
    public AudioClip? Value;

    public BankKVP()
    {
    }

    public BankKVP(string key, AudioClip? value)
    {
        Key = key;
        Value = value;
    }
}
