/*
 * Checks how the game's arguments are parsed into options and read back through the helper methods
 * of GameCommandLine, including the exact error messages and the usage text.
 */
namespace FlipHaul.Tests;

public sealed class GameCommandLineTests
{
    /// <summary>
    /// Both spellings, with a space and with an equals sign, must give the same path. The added
    /// --frames 5 shows that the option takes just one value and leaves what follows.
    /// </summary>
    [Theory]
    [InlineData("--edit-stage", "stages/summer-terrain.json")]
    [InlineData("--edit-stage=stages/summer-terrain.json")]
    public void The_stage_editor_option_takes_the_terrain_record_as_given(params string[] args)
    {
        var options = GameCommandLine.Parse([.. args, "--frames", "5"]);

        Assert.Equal("stages/summer-terrain.json", GameCommandLine.EditStagePath(options));
        Assert.Equal(5, options.Frames);
        Assert.Null(options.Scene);
        Assert.Null(GameCommandLine.EditStagePath(GameCommandLine.Parse([])));
    }

    /// <summary>
    /// The messages are compared in full. In the last port case, "-1" is taken as the value of
    /// --lan-port and then refused by the range check, not mistaken for another option.
    /// </summary>
    [Theory]
    [InlineData("Option --edit-stage needs a value.", "--edit-stage")]
    [InlineData("Option --edit-stage opens the stage editor and cannot be given with --scene.", "--edit-stage", "a-terrain.json", "--scene", "terrain-demo")]
    [InlineData("Unknown option '--fast'.", "--fast")]
    [InlineData("Option --lan-port needs a port from 0 to 65535, not '70000'.", "--lan-port", "70000")]
    [InlineData("Option --lan-port needs a port from 0 to 65535, not '-1'.", "--lan-port", "-1")]
    [InlineData("Options --fullscreen and --windowed cannot be given together.", "--fullscreen", "--windowed")]
    public void Bad_arguments_name_the_option_at_fault(string message, params string[] args)
    {
        Assert.Equal(message, Assert.Throws<FormatException>(() => GameCommandLine.Parse(args)).Message);
    }

    /// <summary>
    /// In the second case a switch that took a value would swallow "--frames", and Frames would not
    /// be 3. A null for fullScreen means that neither window switch was given.
    /// </summary>
    [Theory]
    [InlineData(true, false, "--fullscreen")]
    [InlineData(false, false, "--windowed", "--frames", "3")]
    [InlineData(null, true, "--version")]
    [InlineData(null, false)]
    public void The_window_switches_take_no_value_and_leave_the_next_argument_alone(bool? fullScreen, bool version, params string[] args)
    {
        var options = GameCommandLine.Parse(args);
        Assert.Equal(fullScreen, GameCommandLine.FullScreenAsked(options));
        Assert.Equal(version, GameCommandLine.ShowVersion(options));
        Assert.Equal(args.Contains("--frames") ? 3 : null, options.Frames);
    }

    /// <summary>
    /// Switches are listed without a placeholder for a value. The comparison is exact, so spacing,
    /// order and the "\n" line ends count too.
    /// </summary>
    [Fact]
    public void The_usage_lists_the_game_options_with_the_switches_bare()
    {
        Assert.Contains(
            "  --edit-stage STAGE       open a stage (its name, its folder or its terrain.json) in the stage editor\n"
            + "  --lobby ADDRESS[:PORT]   the session lobby's address (default 127.0.0.1:27815)\n"
            + "  --lan-port PORT          the port races on this network are announced on; 0 turns that off (default 27816)\n"
            + "  --fullscreen             start in full screen (and keep it for later starts)\n"
            + "  --windowed               start in a window (and keep it for later starts)\n"
            + "  --version                print the game's version and exit\n"
            + "  --replay FILE            watch a kept run (a file under the data folder's runs/) in the replay viewer\n  --help",
            GameCommandLine.Usage,
            StringComparison.Ordinal);
    }

    /// <summary>
    /// Null means the option was not given, which callers can tell apart from an explicit 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0, "--lan-port", "0")]
    [InlineData(40123, "--lan-port=40123")]
    public void The_local_network_port_is_read_as_given_and_zero_turns_discovery_off(int? expected, params string[] args)
    {
        Assert.Equal(expected, GameCommandLine.LanDiscoveryPort(GameCommandLine.Parse(args)));
    }
}
