namespace Engine.Desktop;

/// <summary>
/// The window size the command line asked for, made one the display can open: never larger
/// than the screen (a window system refuses sizes beyond its limits, and a framebuffer that
/// large would take gigabytes) nor smaller than the window's minimum.
/// </summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    /// <summary>The largest window opened before the screen is known (an 8K screen).</summary>
    public static readonly WindowSize Ceiling = new(7680, 4320);

    /// <summary>
    /// The size within <paramref name="screen"/>; a screen of no size (not known) bounds by
    /// <see cref="Ceiling"/> alone.
    /// </summary>
    public WindowSize ClampTo(WindowSize screen)
    {
        var maxWidth = screen.Width > 0 ? Math.Min(screen.Width, Ceiling.Width) : Ceiling.Width;
        var maxHeight = screen.Height > 0 ? Math.Min(screen.Height, Ceiling.Height) : Ceiling.Height;
        return new WindowSize(
            Math.Clamp(Width, Math.Min(MinWidth, maxWidth), maxWidth),
            Math.Clamp(Height, Math.Min(MinHeight, maxHeight), maxHeight));
    }

    public override string ToString() => $"{Width}x{Height}";
}
