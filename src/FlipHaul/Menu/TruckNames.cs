using FlipHaul.Content.Textures;

namespace FlipHaul.Menu;

/// <summary>
/// The trucks' names as a player reads them: the paint's colour and the model, "Teal Gravel Gator",
/// "Dark Blue Mud Bull". Each name is given once; a second truck that would share one gets "II".
/// </summary>
public static class TruckNames
{
    private static readonly string[] Models =
    [
        "Mud Bull", "Dune Hog", "Ridge Runner", "Flip King", "Rock Crawler", "Dust Devil", "Iron Mule", "Hill Hopper",
        "Canyon Cat", "Stone Goat", "Road Hammer", "Sky Bucket", "Gravel Gator", "Thunder Box", "Bumper Bear",
    ];

    /// <summary>Colour words by the upper end of their band of hue (in turns).</summary>
    private static readonly (float Below, string Word)[] Colours =
    [
        (0.05f, "Red"), (0.11f, "Orange"), (0.18f, "Gold"), (0.30f, "Lime"), (0.42f, "Green"), (0.50f, "Teal"),
        (0.58f, "Sky"), (0.70f, "Blue"), (0.80f, "Violet"), (0.92f, "Pink"), (1.01f, "Red"),
    ];

    private static readonly Lazy<string[]> All = new(() => Build(Livery.TruckCount));

    public static string Of(int index) => index >= 0 && index < All.Value.Length ? All.Value[index] : Plain(index);

    private static string[] Build(int count)
    {
        var names = new string[count];
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = Plain(i);
            names[i] = used.Add(name) ? name : name + " II";
            used.Add(names[i]);
        }

        return names;
    }

    private static string Plain(int index)
    {
        var hue = Livery.HueOf(index);
        var colour = Colours.First(c => hue < c.Below).Word;
        return (Livery.IsDark(index) ? "Dark " + colour : colour) + " " + Models[Math.Abs(index) % Models.Length];
    }
}
