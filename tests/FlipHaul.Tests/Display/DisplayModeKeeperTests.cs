/*
 * Runs a DisplayModeKeeper in short headless sessions that share nothing but one settings file.
 * Run plays one session and saves its store, so a later session with a new store can only learn
 * the mode from disk. That is how the tests tell a mode that was merely applied from one that was
 * kept.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Storage;
using FlipHaul.Display;

namespace FlipHaul.Tests.Display;

/// <summary>The window's mode is kept between runs, and the command line overrides it for this and later runs.</summary>
public sealed class DisplayModeKeeperTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "fliphaul-display-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete accepts a missing file, so no existence check is needed.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(1, null, true)]
    [InlineData(0, null, false)]
    [InlineData(1, false, false)]
    [InlineData(null, true, true)]
    public void The_first_frame_applies_the_asked_or_the_stored_mode_and_a_later_run_starts_in_it(int? stored, bool? asked, bool expected)
    {
        var store = new SettingsStore(_file, new Log());
        if (stored is { } value)
        {
            store.SetInt(DisplayModeKeeper.FullScreenKey, value);
        }

        Assert.Equal(expected, Run(store, asked, _ => { }));
        // With nothing asked this time, the result must come from the file: for stored 1 and asked
        // false, the first run has to have overwritten the 1.
        Assert.Equal(expected, Run(new SettingsStore(_file, new Log()), null, _ => { }));
    }

    [Fact]
    public void A_switch_during_the_run_is_stored_for_the_next()
    {
        Run(new SettingsStore(_file, new Log()), null, screen => screen.FullScreen = true);
        Assert.True(Run(new SettingsStore(_file, new Log()), null, _ => { }));
        Run(new SettingsStore(_file, new Log()), null, screen => screen.FullScreen = false);
        Assert.False(Run(new SettingsStore(_file, new Log()), null, _ => { }));
    }

    private static bool Run(SettingsStore store, bool? asked, Action<Screen> during)
    {
        var host = new HeadlessHost();
        host.Engine.AddSubsystem(new DisplayModeKeeper(store, asked));
        host.Step(2);
        var screen = RenderSystem.Of(host.Engine).Screen;
        // Read before the callback runs, so the result is the mode the session started in, not the
        // one it ended in.
        var started = screen.FullScreen;
        during(screen);
        host.Step(2);
        store.Save();
        return started;
    }
}
