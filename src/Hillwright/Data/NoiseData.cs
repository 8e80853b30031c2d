namespace Hillwright.Data;

/// <summary>The shape of endless ground: noise seed, x scale and hill height.</summary>
public sealed class NoiseData
{
    public int seed;
    public float frequency;
    public float amplitude;
}
