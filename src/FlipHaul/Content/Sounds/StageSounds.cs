/*
 * Renders four one-shot effects by layering Synth notes and noise bursts into a buffer at fixed
 * start times in seconds. Bell and Brass are small instruments built from several notes each, and
 * every effect leaves through Master, which sets its level and edges. The noise seeds are
 * constants and no state is shared, so the effects can be made in any order.
 */
namespace FlipHaul.Content.Sounds;

/// <summary>Stage effects: the stunt award, the horn, a wheel popping off and the finish fanfare.</summary>
public static class StageSounds
{
    /// <summary>
    /// Lazy: each effect is rendered only when the caller reaches it, and enumerating again renders
    /// it again.
    /// </summary>
    public static IEnumerable<SynthesizedSound> All()
    {
        yield return Stunt();
        yield return Horn();
        yield return WheelPop();
        yield return Finish();
    }

    /// <summary>A rising whoosh that lands on a sparkling major arpeggio.</summary>
    public static SynthesizedSound Stunt()
    {
        var buffer = new SampleBuffer(SampleBuffer.FramesOf(1.3), channels: 2);
        // The upper cutoff sweeps exponentially from 600 to 6000 Hz, passing about 1900 Hz
        // halfway, which makes the noise seem to rise.
        Synth.Noise(buffer, 0d, 0.25f, new Envelope(0.2f, 0.05f, 0.6f, 0.12f), 0.5f, 41, 300f, 600f, 6000f);
        float[] notes = [84f, 88f, 91f, 96f];
        for (var i = 0; i < notes.Length; i++)
        {
            // Bells start at 0.22, 0.285, 0.35 and 0.415 s and move from left to right, with pans
            // of -0.5, -0.17, 0.16 and 0.49.
            Bell(buffer, 0.22d + i * 0.065d, Synth.MidiToHz(notes[i]), 0.4f, -0.5f + i * 0.33f);
        }

        return Master(buffer, SoundNames.Stunt, 0.85f);
    }

    /// <summary>A truck air horn: a detuned major chord of buzzy reeds.</summary>
    public static SynthesizedSound Horn()
    {
        var buffer = new SampleBuffer(SampleBuffer.FramesOf(1.0));
        var envelope = new Envelope(0.03f, 0.1f, 0.85f, 0.12f);
        foreach (var hz in new[] { 185f, 233.08f, 277.18f })
        {
            // A short scoop into the note: it starts 6% flat and slides up, for the lowest reed
            // from 173.9 to 185 Hz.
            Synth.Note(buffer, 0d, 0.75f, hz * 0.94f, Waveform.Saw, new Envelope(0.03f, 0.03f, 0f, 0.01f), 0.25f, toHz: hz, cutoff: 1800f);
            Synth.Note(buffer, 0.03d, 0.72f, hz, Waveform.Saw, envelope, 0.3f, cutoff: 2200f, vibrato: 0.003f);
            // Being 0.4% sharp, this layer beats slowly against the saw, about 0.7 times a second
            // at 185 Hz.
            Synth.Note(buffer, 0.03d, 0.72f, hz * 1.004f, Waveform.Square, envelope, 0.12f, cutoff: 1600f);
        }

        for (var f = 0; f < buffer.Frames; f++)
        {
            // Shapes the summed chord rather than each reed, so the notes colour one another. Only
            // channel 0 is read and written, so a stereo horn would need its second channel shaped
            // too.
            buffer.Set(f, 0, Distortion.Soft(buffer.Get(f), 2f));
        }

        return Master(buffer, SoundNames.Horn, 0.85f);
    }

    /// <summary>A tyre bursting off its axle: a pop, a springy boing and escaping air.</summary>
    public static SynthesizedSound WheelPop()
    {
        var buffer = new SampleBuffer(SampleBuffer.FramesOf(0.9));
        Synth.Noise(buffer, 0d, 0.004f, Envelope.Pluck(0.02f), 1f, 51, 200f, 12000f);
        Synth.Note(buffer, 0d, 0.005f, 220f, Waveform.Sine, Envelope.Pluck(0.09f), 0.9f, toHz: 60f);
        // The boing is a fall from 340 to 150 Hz with a vibrato of 12% either way, far deeper than
        // the horn's 0.3%.
        Synth.Note(buffer, 0.02d, 0.1f, 340f, Waveform.Triangle, new Envelope(0.005f, 0.35f, 0f, 0.05f), 0.35f, toHz: 150f, vibrato: 0.12f);
        Synth.Noise(buffer, 0.03d, 0.2f, new Envelope(0.01f, 0.5f, 0f, 0.1f), 0.35f, 52, 2500f, 9000f, 4000f);
        return Master(buffer, SoundNames.WheelPop, 0.9f);
    }

    /// <summary>Three brass pickups and a held major chord over a cymbal.</summary>
    public static SynthesizedSound Finish()
    {
        var buffer = new SampleBuffer(SampleBuffer.FramesOf(2.4), channels: 2);
        var shortNote = new Envelope(0.02f, 0.08f, 0.7f, 0.06f);
        float[] pickups = [67f, 72f, 76f];
        for (var i = 0; i < pickups.Length; i++)
        {
            // Pickups start at 0, 0.13 and 0.26 s; the chord, cymbal and kick then land together
            // at 0.42 s.
            Brass(buffer, i * 0.13d, 0.1f, pickups[i], shortNote, 0f);
        }

        var chord = new Envelope(0.03f, 0.2f, 0.7f, 0.6f);
        float[] chordNotes = [72f, 76f, 79f, 84f];
        for (var i = 0; i < chordNotes.Length; i++)
        {
            Brass(buffer, 0.42d, 1.1f, chordNotes[i], chord, -0.45f + i * 0.3f);
        }

        Synth.Noise(buffer, 0.42d, 0.05f, new Envelope(0.002f, 1.2f, 0f, 0.2f), 0.25f, 61, 5000f, 14000f, pan: 0.3f);
        DrumKit.Kick(buffer, 0.42d, 0.8f);
        return Master(buffer, SoundNames.Finish, 0.85f);
    }

    /// <summary>
    /// The upper partials, at 2.76 and 5.4 times the pitch, are not whole multiples, which gives
    /// the metallic ring. They are quieter and have shorter plucks, so the tone mellows as it
    /// fades.
    /// </summary>
    private static void Bell(SampleBuffer buffer, double at, float hz, float gain, float pan)
    {
        Synth.Note(buffer, at, 0.005f, hz, Waveform.Sine, Envelope.Pluck(0.7f), gain, pan);
        Synth.Note(buffer, at, 0.005f, hz * 2.76f, Waveform.Sine, Envelope.Pluck(0.25f), gain * 0.35f, pan);
        Synth.Note(buffer, at, 0.005f, hz * 5.4f, Waveform.Sine, Envelope.Pluck(0.08f), gain * 0.15f, pan);
    }

    /// <summary>
    /// The second saw is 0.3% sharp and panned to the opposite side, which widens the note; at pan
    /// 0 both sit in the centre.
    /// </summary>
    private static void Brass(SampleBuffer buffer, double at, float gate, float note, Envelope envelope, float pan)
    {
        var hz = Synth.MidiToHz(note);
        Synth.Note(buffer, at, gate, hz, Waveform.Saw, envelope, 0.3f, pan, cutoff: 2400f, vibrato: 0.004f);
        Synth.Note(buffer, at, gate, hz * 1.003f, Waveform.Saw, envelope, 0.2f, -pan, cutoff: 1800f);
    }

    private static SynthesizedSound Master(SampleBuffer buffer, string name, float peak)
    {
        buffer.Normalize(peak);
        buffer.FadeEdges(0.002f);
        return buffer.ToSound(name);
    }
}
