namespace FlipHaul.Content.Sounds;

/// <summary>Countdown beeps and button clicks.</summary>
public static class InterfaceSounds
{
    public static IEnumerable<SynthesizedSound> All()
    {
        yield return Beep(SoundNames.CountLow, 587.33f, 0.16f);
        yield return Beep(SoundNames.CountHigh, 1174.66f, 0.5f);
        yield return Click(SoundNames.Click, 1900f);
        yield return Click(SoundNames.ClickBack, 1250f);
    }

    /// <summary>A rounded square-wave beep with a sine underneath, like a race start light.</summary>
    public static SynthesizedSound Beep(string name, float hz, float gate)
    {
        var envelope = new Envelope(0.004f, 0.05f, 0.75f, 0.06f);
        var buffer = new SampleBuffer(SampleBuffer.FramesOf(envelope.Length(gate) + 0.02));
        Synth.Note(buffer, 0d, gate, hz, Waveform.Square, envelope, 0.35f, cutoff: 3500f);
        Synth.Note(buffer, 0d, gate, hz, Waveform.Sine, envelope, 0.6f);
        buffer.Normalize(0.8f);
        buffer.FadeEdges(0.002f);
        return buffer.ToSound(name);
    }

    /// <summary>A short tick: a tiny noise snap and a falling blip.</summary>
    public static SynthesizedSound Click(string name, float hz)
    {
        var buffer = new SampleBuffer(SampleBuffer.FramesOf(0.07));
        Synth.Noise(buffer, 0d, 0.001f, Envelope.Pluck(0.006f), 0.5f, 7, 1500f, 12000f);
        Synth.Note(buffer, 0d, 0.002f, hz, Waveform.Sine, Envelope.Pluck(0.035f), 0.8f, toHz: hz * 0.6f);
        buffer.Normalize(0.7f);
        buffer.FadeEdges(0.001f);
        return buffer.ToSound(name);
    }
}
