namespace FlipHaul.Adverts.Sdk;

/// <summary>A banner's size in the interface's reference units (a 1280 × 720 screen).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int MinHeight = 50;
    public const int MaxHeight = 90;

    /// <summary>
    /// The anchored adaptive size for a landscape screen at a width: a strip about a seventh as
    /// tall as it is wide, kept between 50 and 90 units.
    /// </summary>
    public static AdSize LandscapeAnchoredAdaptive(int width)
    {
        var w = Math.Clamp(width, 120, 1280);
        return new AdSize(w, Math.Clamp((int)MathF.Round(w / 7f), MinHeight, MaxHeight));
    }
}
