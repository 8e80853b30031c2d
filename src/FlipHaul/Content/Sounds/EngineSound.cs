namespace FlipHaul.Content.Sounds;

/// <summary>
/// A six-cylinder diesel at speed, one second long. Every part repeats a whole number of times
/// per second and is written around the loop, so the end runs straight into the start. The game
/// slows it right down for idle, where the firing pulses turn into a slow chug.
/// </summary>
public static class EngineSound
{
    private const int FiringHz = 120;
    private static readonly float[] CylinderStrength = [1f, 0.82f, 0.94f, 0.78f, 0.9f, 0.86f];

    public static SynthesizedSound Create()
    {
        var buffer = new SampleBuffer(SampleBuffer.Rate, wrap: true);
        var pulse = Pulse();
        for (var firing = 0; firing < FiringHz; firing++)
        {
            var strength = CylinderStrength[firing % CylinderStrength.Length];
            var start = (int)Math.Round(firing * (double)SampleBuffer.Rate / FiringHz);
            for (var i = 0; i < pulse.Length; i++)
            {
                buffer.Add(start + i, pulse[i] * strength);
            }
        }

        AddRumble(buffer);
        AddClatter(buffer);
        buffer.Filter(3200f);
        buffer.Filter(30f, highPass: true);
        Shape(buffer);
        buffer.Normalize(0.85f);
        return buffer.ToSound(SoundNames.Engine, loop: true);
    }

    /// <summary>One combustion knock: a thump with a ringing body resonance.</summary>
    private static float[] Pulse()
    {
        var pulse = new float[SampleBuffer.FramesOf(0.03)];
        for (var i = 0; i < pulse.Length; i++)
        {
            var t = i / (float)SampleBuffer.Rate;
            pulse[i] = MathF.Sin(MathF.Tau * 170f * t) * MathF.Exp(-t / 0.007f)
                + 0.45f * MathF.Sin(MathF.Tau * 610f * t) * MathF.Exp(-t / 0.0025f)
                + 0.25f * MathF.Sin(MathF.Tau * 1330f * t) * MathF.Exp(-t / 0.0012f);
        }

        return pulse;
    }

    /// <summary>The crankshaft's low hum at the cycle rate and its harmonics (all whole hertz).</summary>
    private static void AddRumble(SampleBuffer buffer)
    {
        for (var f = 0; f < buffer.Frames; f++)
        {
            var t = f / (float)SampleBuffer.Rate;
            buffer.Add(f, 0.35f * MathF.Sin(MathF.Tau * 60f * t) + 0.2f * MathF.Sin(MathF.Tau * 40f * t) + 0.12f * MathF.Sin(MathF.Tau * 20f * t));
        }
    }

    /// <summary>Valve and injector noise that swells with each firing.</summary>
    private static void AddClatter(SampleBuffer buffer)
    {
        var noise = new NoiseSource(31);
        var colour = new OnePoleFilter(2400f);
        for (var f = 0; f < buffer.Frames; f++)
        {
            var sinceFiring = (long)f * FiringHz % SampleBuffer.Rate / (float)SampleBuffer.Rate;
            var swell = 0.25f + 0.75f * MathF.Exp(-sinceFiring * 6f);
            buffer.Add(f, colour.LowPass(noise.Next()) * 0.5f * swell);
        }
    }

    private static void Shape(SampleBuffer buffer)
    {
        buffer.Normalize(1f);
        for (var f = 0; f < buffer.Frames; f++)
        {
            buffer.Set(f, 0, Distortion.Soft(buffer.Get(f) * 1.3f, 1.8f));
        }
    }
}
