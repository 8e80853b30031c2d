using Engine.Mathematics;

namespace FlipHaul.Content.Textures;

/// <summary>A truck's paint scheme: pattern, three colours and a racing number (0 for none).</summary>
public sealed record Livery(LiveryPattern Pattern, Color Primary, Color Secondary, Color Accent, int Number)
{
    public const int TruckCount = 150;

    /// <summary>
    /// The scheme of truck <paramref name="index"/>: hues step by the golden angle so neighbours in
    /// the selection never look alike, and the patterns cycle.
    /// </summary>
    /// <summary>The hue (in turns, 0 to 1) of truck <paramref name="index"/>'s main paint.</summary>
    public static float HueOf(int index)
    {
        var turns = index * 0.381966f;
        return turns - MathF.Floor(turns);
    }

    /// <summary>True for the trucks painted in a dark shade of their hue.</summary>
    public static bool IsDark(int index) => index % 7 == 3;

    public static Livery ForTruck(int index)
    {
        var hue = index * 0.381966f;
        var patterns = Enum.GetValues<LiveryPattern>();
        var pattern = patterns[index % patterns.Length];
        var dark = IsDark(index);
        var primary = Paint.Hsv(hue, dark ? 0.35f : 0.8f, dark ? 0.28f : 0.92f);
        var secondary = Paint.Hsv(hue + 0.5f, 0.75f, 0.95f);
        var accent = index % 3 == 0 ? Paint.Hex("#fff3d6") : Paint.Hsv(hue + 0.12f, 0.9f, 1f);
        if (pattern == LiveryPattern.Flames)
        {
            secondary = Paint.Hex("#ffb020");
            accent = Paint.Hex("#ff4a1c");
        }

        var number = pattern == LiveryPattern.Number ? 1 + index % 99 : 0;
        return new Livery(pattern, primary, secondary, accent, number);
    }
}
