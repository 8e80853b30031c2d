namespace FlipHaul.Tests;

public sealed class GameCommandLineTests
{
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

    [Theory]
    [InlineData("Option --edit-stage needs a value.", "--edit-stage")]
    [InlineData("Option --edit-stage opens the stage editor and cannot be given with --scene.", "--edit-stage", "a-terrain.json", "--scene", "terrain-demo")]
    [InlineData("Unknown option '--fast'.", "--fast")]
    [InlineData("Option --lan-port needs a port from 0 to 65535, not '70000'.", "--lan-port", "70000")]
    [InlineData("Option --lan-port needs a port from 0 to 65535, not '-1'.", "--lan-port", "-1")]
    public void Bad_arguments_name_the_option_at_fault(string message, params string[] args)
    {
        Assert.Equal(message, Assert.Throws<FormatException>(() => GameCommandLine.Parse(args)).Message);
    }

    [Fact]
    public void The_usage_lists_the_stage_editor_and_the_lobby()
    {
        Assert.Contains(
            "  --edit-stage STAGE       open a stage (its name, its folder or its terrain.json) in the stage editor\n"
            + "  --lobby ADDRESS[:PORT]   the session lobby's address (default 127.0.0.1:27815)\n",
            GameCommandLine.Usage,
            StringComparison.Ordinal);
        Assert.Contains("--lan-port PORT", GameCommandLine.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0, "--lan-port", "0")]
    [InlineData(40123, "--lan-port=40123")]
    public void The_local_network_port_is_read_as_given_and_zero_turns_discovery_off(int? expected, params string[] args)
    {
        Assert.Equal(expected, GameCommandLine.LanDiscoveryPort(GameCommandLine.Parse(args)));
    }
}
