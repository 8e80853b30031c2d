namespace Engine.Audio;

/// <summary>
/// Conversions between float samples in -1..1 and signed 16-bit PCM. Out-of-range floats are
/// clipped to full scale and NaN becomes silence, so a conversion never wraps around.
/// </summary>
public static class Pcm16
{
    /// <summary>Full scale of a 16-bit sample: 1.0 maps to 32767, -1.0 to -32767.</summary>
    public const float Scale = short.MaxValue;

    public static short FromFloat(float sample)
    {
        if (float.IsNaN(sample))
        {
            return 0;
        }

        var scaled = MathF.Round(Math.Clamp(sample, -1f, 1f) * Scale);
        return (short)scaled;
    }

    public static float ToFloat(short sample) => Math.Max(-1f, sample / Scale);

    public static short[] FromFloats(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = FromFloat(samples[i]);
        }

        return pcm;
    }

    public static float[] ToFloats(ReadOnlySpan<short> samples)
    {
        var floats = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            floats[i] = ToFloat(samples[i]);
        }

        return floats;
    }
}
