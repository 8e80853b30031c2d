namespace FlipHaul.Audio;

/// <summary>Which group of the audio manager a fire-and-forget sound goes to.</summary>
public enum MixerTarget
{
    None = 0,
    Default = 1,
    SFX = 2,
    UI = 3,
}
