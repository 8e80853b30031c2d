using Engine.Core;
using Engine.Rendering;
using Engine.Storage;

namespace FlipHaul.Display;

/// <summary>
/// Keeps the window's mode between runs: the first frame applies the mode the command line asked
/// for ("--fullscreen", "--windowed") or else the stored one, and every switch after that (F11, the
/// settings screen) is stored under "FullScreen".
/// </summary>
public sealed class DisplayModeKeeper(SettingsStore store, bool? asked) : EngineSubsystem
{
    public const string FullScreenKey = "FullScreen";

    private bool _applied;
    private bool _kept;

    /// <summary>The stored mode: true for full screen; a window when nothing is stored.</summary>
    public static bool StoredFullScreen(SettingsStore store) => store?.GetInt(FullScreenKey) == 1;

    protected override void BeginFrame()
    {
        if (_applied)
        {
            return;
        }

        _applied = true;
        var fullScreen = asked ?? StoredFullScreen(store);
        _kept = fullScreen;
        if (asked is not null)
        {
            store.SetInt(FullScreenKey, fullScreen ? 1 : 0);
        }

        RenderSystem.Of(Engine).Screen.FullScreen = fullScreen;
    }

    protected override void EndFrame()
    {
        var now = RenderSystem.Of(Engine).Screen.FullScreen;
        if (!_applied || now == _kept)
        {
            return;
        }

        _kept = now;
        store.SetInt(FullScreenKey, now ? 1 : 0);
        Engine.Log.Info(now ? "Display: full screen (kept for later starts)" : "Display: window (kept for later starts)");
    }
}
