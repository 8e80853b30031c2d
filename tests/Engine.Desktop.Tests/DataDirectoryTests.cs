/*
 * Checks the order in which the data folder is chosen: the option, then the game's own variable,
 * then the XDG folder, then the share folder under home. Resolve takes the variable lookup as a
 * function, so the tests feed it fixed values and leave the real environment untouched.
 */
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public class DataDirectoryTests
{
    /// <summary>
    /// A name that is not listed gives the default tuple, whose Value is null, just as an unset
    /// variable would.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void The_option_wins_over_every_variable()
    {
        var env = Env(("FLIPHAUL_DATA_DIR", "/data/env"), ("XDG_DATA_HOME", "/xdg"), ("HOME", "/home/u"));

        Assert.Equal("/data/option", DataDirectory.Resolve("/data/option", env));
    }

    [Fact]
    public void The_game_variable_wins_over_the_xdg_folder()
    {
        var env = Env(("FLIPHAUL_DATA_DIR", "/data/env"), ("XDG_DATA_HOME", "/xdg"));

        Assert.Equal("/data/env", DataDirectory.Resolve(null, env));
    }

    [Fact]
    public void Without_either_the_xdg_data_folder_or_the_home_share_folder_is_used()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.Equal("/xdg/FlipHaul", DataDirectory.Resolve(null, Env(("XDG_DATA_HOME", "/xdg"), ("HOME", "/home/u"))));
        // A relative XDG_DATA_HOME is passed over as if unset, so the result falls back to HOME.
        Assert.Equal("/home/u/.local/share/FlipHaul", DataDirectory.Resolve(null, Env(("XDG_DATA_HOME", "relative/ignored"), ("HOME", "/home/u"))));
        Assert.Equal("/home/u/.local/share/FlipHaul/logs/fliphaul.log", DataDirectory.LogFile("/home/u/.local/share/FlipHaul"));
    }
}
