namespace FlipHaul.Content.Sounds;

/// <summary>Wave shapers that add grit and keep peaks in range.</summary>
public static class Distortion
{
    /// <summary>Tanh saturation scaled so that ±1 stays ±1: drive 1 is gentle, 5 is fuzzy.</summary>
    public static float Soft(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    public static float Hard(float x, float limit) => Math.Clamp(x, -limit, limit);
}
