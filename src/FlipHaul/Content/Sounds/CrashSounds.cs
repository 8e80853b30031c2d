/*
 * Synthesizes three mono one-shot crash sounds by layering voices into a SampleBuffer. Each starts
 * with a Thump for weight, adds its own noise and ringing or rattling parts, and ends in Finish,
 * which saturates, levels and hands over the buffer. Random choices come from fixed seeds, so
 * adding or reordering draws in a loop changes the pieces that follow.
 */
namespace FlipHaul.Content.Sounds;

/// <summary>Three different impacts: a metal bang, a heavy thud with rattling debris, a crunching scrape with glass.</summary>
public static class CrashSounds
{
    /// <summary>
    /// Runs lazily: each sound is synthesized when the enumeration reaches it, and again if the
    /// result is enumerated a second time.
    /// </summary>
    public static IEnumerable<SynthesizedSound> All()
    {
        yield return MetalBang();
        yield return ThudAndRattle();
        yield return CrunchAndGlass();
    }

    public static SynthesizedSound MetalBang()
    {
        var buffer = new SampleBuffer(SampleBuffer.FramesOf(1.2));
        Thump(buffer, 0d, 130f, 0.9f);
        Synth.Noise(buffer, 0d, 0.02f, new Envelope(0.001f, 0.12f, 0f, 0.05f), 0.9f, 11, 300f, 9000f, 2000f);
        (float Hz, float Decay)[] partials = [(431f, 0.55f), (1127f, 0.4f), (1873f, 0.3f), (2714f, 0.22f), (3906f, 0.15f)];
        // The partials are not whole multiples of the lowest, which makes the ring metallic rather
        // than tonal. Higher ones get shorter decays, and each sags by 1.5 percent, the first from
        // 431 to about 424.5 Hz.
        foreach (var (hz, decay) in partials)
        {
            Synth.Note(buffer, 0.002d, 0.01f, hz, Waveform.Sine, Envelope.Pluck(decay), 0.22f, toHz: hz * 0.985f);
        }

        return Finish(buffer, SoundNames.Crash1, 2.2f);
    }

    public static SynthesizedSound ThudAndRattle()
    {
        var buffer = new SampleBuffer(SampleBuffer.FramesOf(1.0));
        Thump(buffer, 0d, 95f, 1.1f);
        Synth.Noise(buffer, 0d, 0.05f, new Envelope(0.002f, 0.2f, 0f, 0.05f), 0.8f, 21, 60f, 1800f, 500f);
        var random = new Engine.Randomness.RandomSource(22);
        for (var i = 0; i < 26; i++)
        {
            // Hits start between 0.04 and 0.64 seconds; multiplying two draws crowds them towards
            // the impact.
            var at = 0.04d + random.Range(0f, 0.6f) * random.Range(0.3f, 1f);
            var hz = random.Range(900f, 3800f);
            // Later hits are quieter: the factor falls from 0.96 at the earliest start to 0.36 at
            // the latest.
            var gain = random.Range(0.1f, 0.3f) * (1f - (float)at);
            Synth.Note(buffer, at, 0.004f, hz, Waveform.Triangle, Envelope.Pluck(random.Range(0.02f, 0.06f)), gain);
            // Each hit has its own noise seed, so the clicks do not repeat one another.
            Synth.Noise(buffer, at, 0.003f, Envelope.Pluck(0.015f), gain, 100 + i, 2000f, 9000f);
        }

        return Finish(buffer, SoundNames.Crash2, 2.6f);
    }

    public static SynthesizedSound CrunchAndGlass()
    {
        var buffer = new SampleBuffer(SampleBuffer.FramesOf(1.4));
        Thump(buffer, 0d, 110f, 0.8f);
        Crunch(buffer);
        var random = new Engine.Randomness.RandomSource(33);
        for (var i = 0; i < 18; i++)
        {
            var at = 0.05d + random.Range(0f, 0.5f);
            var hz = random.Range(3200f, 7200f);
            Synth.Note(buffer, at, 0.003f, hz, Waveform.Sine, Envelope.Pluck(random.Range(0.08f, 0.25f)), random.Range(0.05f, 0.14f), pan: 0f);
        }

        return Finish(buffer, SoundNames.Crash3, 2.4f);
    }

    /// <summary>The body hitting the ground: a falling sine punch.</summary>
    private static void Thump(SampleBuffer buffer, double at, float hz, float gain) =>
        Synth.Note(buffer, at, 0.01f, hz, Waveform.Sine, Envelope.Pluck(0.35f), gain, toHz: 38f);

    /// <summary>Grinding noise broken into grains, its band falling as the wreck slows.</summary>
    private static void Crunch(SampleBuffer buffer)
    {
        var noise = new NoiseSource(34);
        var band = new OnePoleFilter(4000f);
        var body = new OnePoleFilter(200f);
        var grains = new Engine.Randomness.RandomSource(35);
        var grain = 0f;
        var frames = SampleBuffer.FramesOf(0.9);
        for (var f = 0; f < frames; f++)
        {
            // Draws a new loudness every 220 frames, including frame 0, so the initial zero is
            // never used.
            if (f % 220 == 0)
            {
                grain = grains.Range(0.2f, 1f);
            }

            var progress = f / (float)frames;
            // The cutoff falls exponentially from 4000 Hz to about 1550 Hz halfway and close to
            // 600 Hz at the end. Only the coefficient changes; the filter keeps its state, so the
            // sweep stays continuous.
            band.SetCutoff(4000f * MathF.Pow(0.15f, progress));
            // The two filters leave a band above 200 Hz, and the squared fade is down to a quarter
            // at the halfway point.
            var value = body.HighPass(band.LowPass(noise.Next())) * grain * (1f - progress) * (1f - progress);
            buffer.Add(f + SampleBuffer.FramesOf(0.01), value * 1.4f);
        }
    }

    private static SynthesizedSound Finish(SampleBuffer buffer, string name, float drive)
    {
        // Levelling to 1 first makes the drive act alike however loud the layers summed. At drive
        // 2.2 a sample of 0.5 rises to about 0.82 while 1 stays 1, so quiet detail comes forward.
        buffer.Normalize(1f);
        for (var f = 0; f < buffer.Frames; f++)
        {
            buffer.Set(f, 0, Distortion.Soft(buffer.Get(f), drive));
        }

        buffer.Normalize(0.95f);
        buffer.FadeEdges();
        // Must come last, since the sound takes over the buffer's samples.
        return buffer.ToSound(name);
    }
}
