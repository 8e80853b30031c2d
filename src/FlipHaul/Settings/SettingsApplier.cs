using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Display;

namespace FlipHaul.Settings;

/// <summary>Puts the stored display choices into effect: at start-up and each time the settings screen changes one.</summary>
public static class SettingsApplier
{
    public static readonly Engine.Mathematics.Vec2 LeastRoom = new(1000f, 660f);

    /// <summary>The interface scale, vertical sync and frame cap; the window size only when <paramref name="withWindowSize"/>.</summary>
    public static void Apply(GameEngine engine, bool withWindowSize = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var store = PlayerSettings.StoreOf(engine);
        ApplyScale(engine, store);
        ApplyFrameRate(engine, store);
        if (withWindowSize && PlayerSettings.WindowSize(store) is { } size)
        {
            RenderSystem.Of(engine).Screen.RequestSize(size.Width, size.Height);
        }
    }

    public static void ApplyScale(GameEngine engine, SettingsStore? store)
    {
        var scale = PlayerSettings.UiScale(store) * (PlayerSettings.LargerText(store) ? PlayerSettings.LargerTextFactor : 1f);
        var ui = UISystem.Of(engine);
        ui.UserScale = scale;
        // The largest panel (the settings screen) and a margin stay in the window at any scale.
        ui.LeastRoom = LeastRoom;
    }

    /// <summary>Vertical sync asks the display to pace frames; the cap is the frame limiter's target (none when unlimited).</summary>
    public static void ApplyFrameRate(GameEngine engine, SettingsStore? store)
    {
        var cap = PlayerSettings.FrameCap(store);
        engine.Time.VSyncCount = PlayerSettings.VSync(store) ? 1 : 0;
        engine.Time.TargetFrameRate = cap;
        if (engine.FindFirst<Vsync>() is { } limiter)
        {
            limiter.Cap(cap);
        }
    }
}
