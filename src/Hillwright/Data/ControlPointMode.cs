namespace Hillwright.Data;

/// <summary>How the two handles of a spline joint follow each other.</summary>
public enum ControlPointMode
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
}
