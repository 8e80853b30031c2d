using Engine.Randomness;

namespace Hillwright.Noise;

/// <summary>The engine's 2D gradient noise in [0, 1], the endless ground's height source.</summary>
public sealed class EngineGradientNoise : INoise2D
{
    public static readonly EngineGradientNoise Shared = new();

    public float Sample(float x, float y) => GradientNoise.Sample(x, y);
}
