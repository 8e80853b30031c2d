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
    public void Bad_arguments_name_the_option_at_fault(string message, params string[] args)
    {
        Assert.Equal(message, Assert.Throws<FormatException>(() => GameCommandLine.Parse(args)).Message);
    }

    [Fact]
    public void The_usage_lists_the_stage_editor_the_lobby_and_the_replay_viewer()
    {
        Assert.Contains(
            "  --edit-stage STAGE       open a stage (its name, its folder or its terrain.json) in the stage editor\n"
            + "  --lobby ADDRESS[:PORT]   the session lobby's address (default 127.0.0.1:27815)\n"
            + "  --replay FILE            watch a kept run (a file under the data folder's runs/) in the replay viewer\n  --help",
            GameCommandLine.Usage,
            StringComparison.Ordinal);
    }
}
