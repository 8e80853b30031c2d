using Engine.Storage;

namespace Engine.Tests.Storage;

public class DataPathsTests
{
    private const string Home = "/home/ana";
    private const string WorkingFolder = "/srv/game";

    private static DataEnvironment Linux(params (string Name, string Value)[] variables) =>
        new(name => variables.FirstOrDefault(v => v.Name == name).Value, Home, null, WorkingFolder);

    public static TheoryData<string, string[], (string, string)[], string> LinuxCases => new()
    {
        { "nothing set", [], [], "/home/ana/.local/share/FlipHaul" },
        { "XDG_DATA_HOME", [], [("XDG_DATA_HOME", "/data/xdg")], "/data/xdg/FlipHaul" },
        { "a relative XDG_DATA_HOME is ignored", [], [("XDG_DATA_HOME", "rel/xdg")], "/home/ana/.local/share/FlipHaul" },
        { "an empty XDG_DATA_HOME is ignored", [], [("XDG_DATA_HOME", "")], "/home/ana/.local/share/FlipHaul" },
        { "the variable beats XDG", [], [("XDG_DATA_HOME", "/data/xdg"), ("FLIPHAUL_DATA_DIR", "/tmp/one")], "/tmp/one" },
        { "a relative variable", [], [("FLIPHAUL_DATA_DIR", "instances/2")], "/srv/game/instances/2" },
        { "the option beats the variable", ["--data-dir", "/tmp/two"], [("FLIPHAUL_DATA_DIR", "/tmp/one")], "/tmp/two" },
        { "the option with =", ["--fullscreen", "--data-dir=/tmp/three"], [], "/tmp/three" },
        { "the last option wins", ["--data-dir", "/tmp/a", "--data-dir", "/tmp/b"], [], "/tmp/b" },
        { "a relative option", ["--data-dir", "../other"], [], "/srv/other" },
        { "dots are resolved", ["--data-dir", "/tmp/x/../y/./z"], [], "/tmp/y/z" },
    };

    [Theory]
    [MemberData(nameof(LinuxCases))]
    public void The_data_folder_comes_from_option_variable_or_platform(string why, string[] args, (string, string)[] variables, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the cases are written with Unix paths
        }

        var paths = DataPaths.FromArgs(args, Linux(variables));

        Assert.True(expected == paths.DataDirectory, $"{why}: got {paths.DataDirectory}");
        Assert.Equal(Path.Combine(expected, "settings.json"), paths.SettingsFile);
        Assert.Equal(Path.Combine(expected, "logs"), paths.LogsDirectory);
    }

    [Fact]
    public void On_Windows_and_macOS_the_platform_folder_is_used_instead_of_XDG()
    {
        var platform = Path.Combine(Path.GetTempPath(), "LocalAppData");
        var environment = new DataEnvironment(name => name == "XDG_DATA_HOME" ? "/data/xdg" : null, Home, platform, WorkingFolder);

        Assert.Equal(Path.Combine(platform, "FlipHaul"), DataPaths.FromArgs([], environment).DataDirectory);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir", "bad\0path")]
    public void A_missing_or_unusable_folder_is_a_clear_error(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DataPaths.FromArgs(args, Linux()));

        Assert.Contains("data", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Without_a_home_folder_the_error_asks_for_the_option()
    {
        var environment = new DataEnvironment(_ => null, "", null, WorkingFolder);

        var error = Assert.Throws<ArgumentException>(() => DataPaths.FromArgs([], environment));

        Assert.Contains("--data-dir", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_current_process_resolves_to_a_full_path_named_after_the_game_or_the_variable()
    {
        var paths = DataPaths.FromArgs([]);

        Assert.True(Path.IsPathFullyQualified(paths.DataDirectory));
        Assert.True(
            Environment.GetEnvironmentVariable("FLIPHAUL_DATA_DIR") is { Length: > 0 } || Path.GetFileName(paths.DataDirectory) == "FlipHaul",
            paths.DataDirectory);
    }
}
