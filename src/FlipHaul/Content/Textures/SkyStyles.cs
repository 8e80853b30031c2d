/*
 * Holds the colours, positions and counts that SkyPainter turns into a sky. The arguments are
 * positional, with the top colour before the horizon colour, and sizes are fractions of the
 * canvas: a radius of 0.06 gives 31 pixels on a width of 512.
 */
namespace FlipHaul.Content.Textures;

/// <summary>The sky of each stage and of the menu.</summary>
public static class SkyStyles
{
    /// <summary>
    /// Builds a new style on each call; a theme without an arm of its own gets the last one.
    /// </summary>
    public static SkyStyle For(StageTheme theme) => theme switch
    {
        StageTheme.Summer => new SkyStyle(
            Paint.Hex("#3f8fe0"), Paint.Hex("#cdeeff"), Paint.Hex("#fff6c8"), 0.78f, 0.8f, 0.06f, 0.12f, 6, Paint.Hex("#ffffff"), 0),
        StageTheme.Winter => new SkyStyle(
            Paint.Hex("#7c9cc4"), Paint.Hex("#e6eef7"), Paint.Hex("#fdf8ee"), 0.3f, 0.62f, 0.05f, 0.2f, 4, Paint.Hex("#f1f5fa"), 0),
        StageTheme.City => new SkyStyle(
            Paint.Hex("#141637"), Paint.Hex("#e0795a"), Paint.Hex("#fbf3d8"), 0.75f, 0.82f, 0.04f, 0.05f, 2, Paint.Hex("#6b5a86"), 220, CrescentMoon: true),
        _ => new SkyStyle(
            Paint.Hex("#f08c4a"), Paint.Hex("#ffe3a3"), Paint.Hex("#fff2c4"), 0.3f, 0.62f, 0.08f, 0.18f, 3, Paint.Hex("#ffc49a"), 0),
    };

    /// <summary>A bright, friendly sky for the menu and the loading screen.</summary>
    public static SkyStyle Menu { get; } = new(
        Paint.Hex("#2f6fd6"), Paint.Hex("#ffd9a8"), Paint.Hex("#fff3c0"), 0.2f, 0.55f, 0.07f, 0.16f, 5, Paint.Hex("#ffffff"), 30);
}
