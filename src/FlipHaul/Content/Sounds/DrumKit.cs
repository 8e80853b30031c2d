/*
 * Mixes single drum hits into a caller's buffer at a given time in seconds, adding to what is
 * already there. Kick and Snare layer a falling tone with noise; HiHat is noise alone.
 */
namespace FlipHaul.Content.Sounds;

/// <summary>Synthesized drums: a pitched-down sine kick, a noisy snare and bright hi-hats.</summary>
public static class DrumKit
{
    public static void Kick(SampleBuffer buffer, double at, float gain)
    {
        Synth.Note(buffer, at, 0.01f, 160f, Waveform.Sine, new Envelope(0.001f, 0.28f, 0f, 0.04f), gain, toHz: 42f);
        Synth.Noise(buffer, at, 0.001f, Envelope.Pluck(0.006f), gain * 0.3f, 1, 800f, 6000f);
    }

    /// <summary>
    /// The caller's seed picks the noise, so varying it per hit keeps repeated snares from sounding
    /// identical.
    /// </summary>
    public static void Snare(SampleBuffer buffer, double at, float gain, int seed)
    {
        Synth.Note(buffer, at, 0.01f, 210f, Waveform.Triangle, Envelope.Pluck(0.08f), gain * 0.5f, toHz: 170f);
        Synth.Noise(buffer, at, 0.01f, Envelope.Pluck(0.17f), gain, seed, 900f, 9000f, 5000f, pan: -0.1f);
    }

    public static void HiHat(SampleBuffer buffer, double at, float gain, bool open, int seed) =>
        Synth.Noise(buffer, at, 0.002f, Envelope.Pluck(open ? 0.22f : 0.045f), gain, seed, 6500f, 16000f, pan: 0.35f);
}
