using System.Globalization;
using Engine.Core;
using Engine.Storage;
using FlipHaul.Display;

namespace FlipHaul.Settings;

/// <summary>
/// The player's display, accessibility and control choices, as kept in the settings store, with
/// their defaults and the values the settings screen offers. Reading is cheap (one lookup), so the
/// game reads them where they act.
/// </summary>
public static class PlayerSettings
{
    public const string WindowSizeKey = "WindowSize";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string UiScaleKey = "UiScale";
    public const string CameraShakeKey = "CameraShake";
    public const string ReducedFlashingKey = "ReducedFlashing";
    public const string LargerTextKey = "LargerText";
    public const string HighContrastHudKey = "HighContrastHud";
    public const string BindingsKey = "InputBindings";

    public const int DefaultFrameCap = 60;

    /// <summary>How much larger "Larger text" makes the interface, on top of its scale.</summary>
    public const float LargerTextFactor = 1.2f;

    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = [(1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Frames a second at most; 0 is no cap.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 0];

    public static readonly IReadOnlyList<float> UiScales = [0.8f, 0.9f, 1f, 1.1f, 1.25f, 1.5f];

    public static SettingsStore? StoreOf(GameEngine engine) => engine?.GetSubsystem<SettingsSubsystem>()?.Store;

    public static bool FullScreen(SettingsStore? store) => store is not null && DisplayModeKeeper.StoredFullScreen(store);

    /// <summary>The stored window size, or none when the player never chose one (the command line's then holds).</summary>
    public static (int Width, int Height)? WindowSize(SettingsStore? store) =>
        ParseSize(store?.GetString(WindowSizeKey));

    public static bool VSync(SettingsStore? store) => store?.GetInt(VSyncKey) == 1;

    public static int FrameCap(SettingsStore? store) =>
        store?.GetInt(FrameCapKey, DefaultFrameCap) is { } cap && FrameCaps.Contains(cap) ? cap : DefaultFrameCap;

    public static float UiScale(SettingsStore? store) =>
        store?.GetFloat(UiScaleKey, 1f) is { } scale && float.IsFinite(scale) ? Math.Clamp(scale, UiScales[0], UiScales[^1]) : 1f;

    public static bool CameraShake(SettingsStore? store) => store?.GetInt(CameraShakeKey, 1) != 0;

    public static bool ReducedFlashing(SettingsStore? store) => store?.GetInt(ReducedFlashingKey) == 1;

    public static bool LargerText(SettingsStore? store) => store?.GetInt(LargerTextKey) == 1;

    public static bool HighContrastHud(SettingsStore? store) => store?.GetInt(HighContrastHudKey) == 1;

    public static void SetFlag(SettingsStore store, string key, bool on) => store?.SetInt(key, on ? 1 : 0);

    public static string SizeText((int Width, int Height) size) => string.Create(CultureInfo.InvariantCulture, $"{size.Width}x{size.Height}");

    public static (int Width, int Height)? ParseSize(string? text)
    {
        var parts = (text ?? string.Empty).Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 7680 && h is >= 180 and <= 4320
            ? (w, h)
            : null;
    }

    public static string FrameCapText(int cap) => cap == 0 ? "Unlimited" : string.Create(CultureInfo.InvariantCulture, $"{cap} fps");

    public static string PercentText(float scale) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(scale * 100f):0}%");
}
