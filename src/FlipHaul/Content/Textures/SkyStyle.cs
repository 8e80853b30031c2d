using Engine.Mathematics;

namespace FlipHaul.Content.Textures;

/// <summary>How one stage's sky looks: gradient, sun or moon, clouds and stars. Positions are 0..1.</summary>
public sealed record SkyStyle(
    Color Top,
    Color Horizon,
    Color SunColor,
    float SunX,
    float SunY,
    float SunRadius,
    float SunGlow,
    int Clouds,
    Color CloudColor,
    int Stars,
    bool CrescentMoon = false);
