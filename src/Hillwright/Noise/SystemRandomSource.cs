namespace Hillwright.Noise;

/// <summary>Random numbers from the runtime's generator; seeded for repeatable runs.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }

        // NextDouble never reaches 1; scaling by the next float above 1 lets max itself come out.
        var t = Math.Min(_random.NextDouble() * (1d + 1e-7), 1d);
        return (float)(min + (max - min) * t);
    }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
