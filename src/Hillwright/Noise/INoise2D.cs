namespace Hillwright.Noise;

/// <summary>A smooth 2D noise field with values in [0, 1].</summary>
public interface INoise2D
{
    float Sample(float x, float y);
}
