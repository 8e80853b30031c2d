using Engine.Audio;

namespace FlipHaul.Gameplay;

/// <summary>A one-second diesel hum that loops without a seam (whole cycles of every partial).</summary>
public static class EngineSound
{
    private const int Frequency = 22050;

    public static AudioClip CreateClip()
    {
        var samples = new float[Frequency];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Frequency;
            var firing = MathF.Sin(MathF.Tau * 60f * t);
            samples[i] = 0.22f * (firing + 0.5f * MathF.Sin(MathF.Tau * 120f * t) + 0.3f * MathF.Sin(MathF.Tau * 30f * t))
                * (0.8f + 0.2f * MathF.Abs(firing));
        }

        return AudioClip.FromSamples("Truck engine", samples, Frequency);
    }
}
