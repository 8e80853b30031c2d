/*
 * Checks which folders DataPaths picks for data, settings, logs and caches, and which inputs it
 * refuses. Nearly every test builds a DataEnvironment by hand and passes it to DataPaths.FromArgs,
 * so the outcome depends on the arguments and not on the machine running the tests; one test uses
 * the overload without an environment and reads the real process. Expected paths in the
 * table-driven tests are Unix literals, so those tests return early on Windows, while tests that
 * build their paths with Path.Combine run on any system.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class DataPathsTests
{
    private const string Home = "/home/ana";
    /// <summary>
    /// Relative folders from the option or the variable are resolved against this one:
    /// "instances/2" becomes /srv/game/instances/2 and "../other" becomes /srv/other.
    /// </summary>
    private const string WorkingFolder = "/srv/game";

    /// <summary>
    /// The first value ends up as the last folder of the platform paths, the second is the
    /// environment variable that names a data folder outright.
    /// </summary>
    private static readonly DataFolderNames Names = new("SomeGame", "SOMEGAME_DATA");

    /// <summary>
    /// A variable that is not listed reads as null, because FirstOrDefault then yields a default
    /// tuple whose Value is null. A listed empty value stays "", so unset and empty can be tested
    /// apart. The null after Home means there is no platform folder, which leaves the choice to the
    /// XDG variables and the home folder.
    /// </summary>
    private static DataEnvironment Linux(params (string Name, string Value)[] variables) =>
        new(name => variables.FirstOrDefault(v => v.Name == name).Value, Home, null, WorkingFolder);

    /// <summary>
    /// The rows fix the order of precedence: option, then SOMEGAME_DATA, then XDG_DATA_HOME, then
    /// the default below the home folder. The program's folder name is appended to the XDG and home
    /// paths, but a folder from the option or the variable is taken as it is. Relative values also
    /// differ: they are ignored for XDG_DATA_HOME and resolved against the working folder for the
    /// other two.
    /// </summary>
    public static TheoryData<string, string[], (string, string)[], string> LinuxCases => new()
    {
        { "nothing set", [], [], "/home/ana/.local/share/SomeGame" },
        { "XDG_DATA_HOME", [], [("XDG_DATA_HOME", "/data/xdg")], "/data/xdg/SomeGame" },
        { "a relative XDG_DATA_HOME is ignored", [], [("XDG_DATA_HOME", "rel/xdg")], "/home/ana/.local/share/SomeGame" },
        { "an empty XDG_DATA_HOME is ignored", [], [("XDG_DATA_HOME", "")], "/home/ana/.local/share/SomeGame" },
        { "the variable beats XDG", [], [("XDG_DATA_HOME", "/data/xdg"), ("SOMEGAME_DATA", "/tmp/one")], "/tmp/one" },
        { "a relative variable", [], [("SOMEGAME_DATA", "instances/2")], "/srv/game/instances/2" },
        { "the option beats the variable", ["--data-dir", "/tmp/two"], [("SOMEGAME_DATA", "/tmp/one")], "/tmp/two" },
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

        var paths = DataPaths.FromArgs(args, Names, Linux(variables));

        // Assert.True is used with a message so that a failing row shows its description along
        // with the path it got.
        Assert.True(expected == paths.DataDirectory, $"{why}: got {paths.DataDirectory}");
        if (paths.IsSingleFolder)
        {
            Assert.Equal(Path.Combine(expected, "settings.json"), paths.SettingsFile);
            Assert.Equal(Path.Combine(expected, "logs"), paths.LogsDirectory);
            Assert.Equal(Path.Combine(expected, "cache"), paths.CacheDirectory);
        }
    }

    /// <summary>
    /// Settings, logs and caches follow three separate variables, each with its own default below
    /// the home folder. The last row also gives XDG_CACHE_HOME an empty value, which must fall back
    /// just as a relative one does.
    /// </summary>
    public static TheoryData<string, (string, string)[], string, string, string> LinuxPlatformCases => new()
    {
        // why, variables, then the settings file, the logs folder and the cache folder
        { "nothing set", [], "/home/ana/.config/SomeGame/settings.json", "/home/ana/.local/state/SomeGame/logs", "/home/ana/.cache/SomeGame" },
        {
            "the XDG variables",
            [("XDG_CONFIG_HOME", "/x/config"), ("XDG_STATE_HOME", "/x/state"), ("XDG_CACHE_HOME", "/x/cache")],
            "/x/config/SomeGame/settings.json", "/x/state/SomeGame/logs", "/x/cache/SomeGame"
        },
        {
            "relative XDG variables are ignored",
            [("XDG_CONFIG_HOME", "config"), ("XDG_STATE_HOME", "state"), ("XDG_CACHE_HOME", "")],
            "/home/ana/.config/SomeGame/settings.json", "/home/ana/.local/state/SomeGame/logs", "/home/ana/.cache/SomeGame"
        },
    };

    [Theory]
    [MemberData(nameof(LinuxPlatformCases))]
    public void Without_a_folder_given_settings_logs_and_caches_go_where_the_platform_keeps_them(string why, (string, string)[] variables, string settings, string logs, string cache)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the cases are written with Unix paths
        }

        var paths = DataPaths.FromArgs([], Names, Linux(variables));

        Assert.False(paths.IsSingleFolder, why);
        // Comparing the three paths as one tuple makes a failure show them all together.
        Assert.Equal((settings, logs, cache), (paths.SettingsFile, paths.LogsDirectory, paths.CacheDirectory));
    }

    /// <summary>
    /// The data folder and the cache folder share the base "Local" here, so without a "cache"
    /// subfolder cached files would land among the data in Local/SomeGame. Settings go below
    /// "Roaming" instead. The paths are built from the temporary folder, which keeps them valid on
    /// the system running the test.
    /// </summary>
    [Fact]
    public void A_platform_that_keeps_caches_with_the_data_gets_them_in_a_cache_folder_of_their_own()
    {
        var local = Path.Combine(Path.GetTempPath(), "Local");
        var roaming = Path.Combine(Path.GetTempPath(), "Roaming");
        var environment = new DataEnvironment(_ => null, Home, local, WorkingFolder, roaming, local, local);

        var paths = DataPaths.FromArgs([], Names, environment);

        Assert.Equal(Path.Combine(roaming, "SomeGame", "settings.json"), paths.SettingsFile);
        Assert.Equal(Path.Combine(local, "SomeGame", "cache"), paths.CacheDirectory);
        Assert.Equal(Path.Combine(local, "SomeGame", "logs"), paths.LogsDirectory);
    }

    [Fact]
    public void On_Windows_and_macOS_the_platform_folder_is_used_instead_of_XDG()
    {
        var platform = Path.Combine(Path.GetTempPath(), "LocalAppData");
        // XDG_DATA_HOME is set to a usable absolute path on purpose: the test would prove nothing
        // about precedence if the variable were missing.
        var environment = new DataEnvironment(name => name == "XDG_DATA_HOME" ? "/data/xdg" : null, Home, platform, WorkingFolder);

        Assert.Equal(Path.Combine(platform, "SomeGame"), DataPaths.FromArgs([], Names, environment).DataDirectory);
    }

    /// <summary>
    /// Four ways to give no usable folder: the option as the last argument with nothing after it,
    /// an empty next argument, nothing after the equals sign, and a path holding a NUL character,
    /// which no file system path may contain.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir", "bad\0path")]
    public void A_missing_or_unusable_folder_is_a_clear_error(params string[] args)
    {
        // Assert.Throws accepts exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail the test.
        var error = Assert.Throws<ArgumentException>(() => DataPaths.FromArgs(args, Names, Linux()));

        Assert.Contains("data", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// With an empty home, no platform folder and no variables there is nothing to build a default
    /// from, so the message has to name the option that gets the user out of it.
    /// </summary>
    [Fact]
    public void Without_a_home_folder_the_error_asks_for_the_option()
    {
        var environment = new DataEnvironment(_ => null, "", null, WorkingFolder);

        var error = Assert.Throws<ArgumentException>(() => DataPaths.FromArgs([], Names, environment));

        Assert.Contains("--data-dir", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_current_process_resolves_to_a_full_path_named_after_the_program_or_the_variable()
    {
        var paths = DataPaths.FromArgs([], Names);

        Assert.True(Path.IsPathFullyQualified(paths.DataDirectory));
        // The real environment may define SOMEGAME_DATA, and then the folder can have any name.
        // Otherwise the last part must be the program's name, whatever base folder the machine
        // supplies.
        Assert.True(
            Environment.GetEnvironmentVariable("SOMEGAME_DATA") is { Length: > 0 } || Path.GetFileName(paths.DataDirectory) == "SomeGame",
            paths.DataDirectory);
    }

    [Fact]
    public void Two_programs_on_one_machine_keep_their_data_apart_and_each_follows_only_its_own_variable()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // written with Unix paths
        }

        var other = new DataFolderNames("OtherTool", "OTHERTOOL_DATA");
        // Both programs get this same environment, so the difference in results can come only from
        // their DataFolderNames.
        var environment = Linux(("OTHERTOOL_DATA", "/tmp/tool"));

        Assert.Equal("/home/ana/.local/share/SomeGame", DataPaths.FromArgs([], Names, environment).DataDirectory);
        Assert.Equal("/tmp/tool", DataPaths.FromArgs([], other, environment).DataDirectory);
    }

    /// <summary>
    /// Each row pairs one bad value with one good one, so the refusal can be traced to a single
    /// argument. An empty name, ".." or "a/b" would not add exactly one folder to a path, and an
    /// equals sign separates name from value in an environment entry. The constructor throws, so
    /// such names never reach DataPaths.
    /// </summary>
    [Theory]
    [InlineData("", "GAME_DATA")]
    [InlineData("..", "GAME_DATA")]
    [InlineData("a/b", "GAME_DATA")]
    [InlineData("Game", "")]
    [InlineData("Game", "A=B")]
    public void A_folder_name_that_is_no_plain_name_or_a_variable_that_cannot_be_one_is_refused(string folder, string variable)
    {
        Assert.Throws<ArgumentException>(() => new DataFolderNames(folder, variable));
    }
}
