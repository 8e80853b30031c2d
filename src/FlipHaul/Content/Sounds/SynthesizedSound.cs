using Engine.Audio;

namespace FlipHaul.Content.Sounds;

/// <summary>
/// A finished sound made by code: samples in [-1, 1], interleaved when there is more than one
/// channel. Immutable; the audio layer turns it into a playable clip.
/// </summary>
public sealed class SynthesizedSound
{
    public const int StandardRate = 44100;

    private readonly float[] _samples;

    public SynthesizedSound(string name, float[] samples, int channels = 1, bool loop = false, int sampleRate = StandardRate)
        : this(name, samples, channels, loop, sampleRate, copy: true)
    {
    }

    /// <summary>Without <paramref name="copy"/> the array itself is kept: its owner hands it over and never writes to it again.</summary>
    private SynthesizedSound(string name, float[] samples, int channels, bool loop, int sampleRate, bool copy)
    {
        if (channels is < 1 or > 2 || samples.Length % channels != 0)
        {
            throw new ArgumentException($"Sound '{name}' needs whole frames of 1 or 2 channels.", nameof(samples));
        }

        Name = name;
        _samples = copy ? (float[])samples.Clone() : samples;
        Channels = channels;
        Loop = loop;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public ReadOnlyMemory<float> Samples => _samples;

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>True for sounds made to repeat without a seam (engine, music).</summary>
    public bool Loop { get; }

    /// <summary>Sample frames: one sample per channel each.</summary>
    public int FrameCount => _samples.Length / Channels;

    public double DurationSeconds => FrameCount / (double)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in _samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }

            return peak;
        }
    }

    /// <summary>
    /// A playable clip of this sound for the audio system. The clip reads this sound's own samples
    /// rather than a copy (neither ever writes to them), so a long song is held once.
    /// </summary>
    public AudioClip ToClip() => AudioClip.FromSamples(Name, _samples, SampleRate, Channels);

    /// <summary>A sound over samples that the caller gives up: kept as they are, not copied.</summary>
    internal static SynthesizedSound Adopt(string name, float[] samples, int channels, bool loop) =>
        new(name, samples, channels, loop, StandardRate, copy: false);
}
