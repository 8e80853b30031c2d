using Engine.Randomness;

namespace FlipHaul.Content.Sounds;

/// <summary>Seeded white noise in [-1, 1].</summary>
public sealed class NoiseSource(int seed)
{
    private readonly RandomSource _random = new(seed);

    public float Next() => _random.Value * 2f - 1f;
}
