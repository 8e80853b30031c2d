namespace FlipHaul.Content.Sounds;

/// <summary>Renders single voices into a buffer: pitched notes with glides, and noise bursts.</summary>
public static class Synth
{
    /// <summary>
    /// One note: the pitch glides exponentially from <paramref name="hz"/> to <paramref name="toHz"/>
    /// over its envelope; an optional low-pass softens it.
    /// </summary>
    public static void Note(SampleBuffer buffer, double start, float gate, float hz, Waveform waveform, Envelope envelope,
        float gain, float pan = 0f, float? toHz = null, float cutoff = 0f, float vibrato = 0f)
    {
        var frames = SampleBuffer.FramesOf(envelope.Length(gate));
        var first = SampleBuffer.FramesOf(start);
        var filter = cutoff > 0f ? new OnePoleFilter(cutoff) : null;
        var end = toHz ?? hz;
        var phase = 0d;
        for (var f = 0; f < frames; f++)
        {
            var t = f / (float)SampleBuffer.Rate;
            var progress = f / (float)frames;
            var frequency = hz * MathF.Pow(end / hz, progress) * (1f + vibrato * MathF.Sin(t * MathF.Tau * 5.5f));
            var increment = frequency / (double)SampleBuffer.Rate;
            var value = Oscillator.Sample(waveform, phase, increment) * envelope.Level(t, gate) * gain;
            phase += increment;
            buffer.Add(first + f, filter is null ? value : filter.LowPass(value), pan);
        }
    }

    /// <summary>Filtered noise under an envelope; the band sweeps from one cutoff to another.</summary>
    public static void Noise(SampleBuffer buffer, double start, float gate, Envelope envelope, float gain, int seed,
        float lowCut, float highCut, float toHighCut = 0f, float pan = 0f)
    {
        var frames = SampleBuffer.FramesOf(envelope.Length(gate));
        var first = SampleBuffer.FramesOf(start);
        var noise = new NoiseSource(seed);
        var low = new OnePoleFilter(highCut);
        var high = new OnePoleFilter(lowCut);
        var sweepTo = toHighCut > 0f ? toHighCut : highCut;
        for (var f = 0; f < frames; f++)
        {
            var progress = f / (float)frames;
            low.SetCutoff(highCut * MathF.Pow(sweepTo / highCut, progress));
            var value = high.HighPass(low.LowPass(noise.Next()));
            buffer.Add(first + f, value * envelope.Level(f / (float)SampleBuffer.Rate, gate) * gain, pan);
        }
    }

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}
