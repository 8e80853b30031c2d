namespace Hillwright.Noise;

/// <summary>The shared random numbers the terrain draws from (seeds, decoration scattering).</summary>
public interface IRandomSource
{
    /// <summary>A float in [min, max], both bounds included.</summary>
    float Range(float min, float max);

    /// <summary>An integer in [min, max); equal bounds give that bound.</summary>
    int Range(int min, int max);
}
