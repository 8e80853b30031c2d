using Engine.Randomness;

namespace Hillwright.Noise;

/// <summary>The engine's random generator behind the terrain's random source; a fresh generator of its own by default.</summary>
public sealed class EngineRandomSource : IRandomSource
{
    private readonly RandomSource _random;

    public EngineRandomSource(RandomSource? random = null) => _random = random ?? new RandomSource();

    /// <summary>A generator of its own, for repeatable scattering.</summary>
    public static EngineRandomSource Seeded(int seed) => new(new RandomSource(seed));

    public float Range(float min, float max) => max <= min ? min : _random.Range(min, max);

    public int Range(int min, int max) => max <= min ? min : _random.Range(min, max);
}
