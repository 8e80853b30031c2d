/*
 * Checks how command-line arguments become DesktopOptions. Parse reads built-in options together
 * with any DesktopOption entries the program passes in, whose values are fetched by name through
 * Extra. Two kinds of failure are kept apart: bad user arguments throw FormatException with a
 * message that names the option, while a badly declared added option throws ArgumentException.
 * UsageWith builds the help text from the same added entries.
 */
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_open_the_default_window_until_it_closes()
    {
        var options = DesktopOptions.Parse([]);

        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Equal((1280, 720), (options.Width, options.Height));
        Assert.Null(options.DataDirectory);
        Assert.Null(options.Scene);
        // Asking for an option that was not declared gives null instead of throwing.
        Assert.Null(options.Extra("--map"));
        Assert.False(options.ShowHelp);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var spaced = DesktopOptions.Parse(["--frames", "120", "--screenshot", "out/shot.png", "--width", "800", "--height", "600", "--data-dir", "/tmp/fh", "--scene", "engine-demo"]);
        var joined = DesktopOptions.Parse(["--frames=120", "--screenshot=out/shot.png", "--width=800", "--height=600", "--data-dir=/tmp/fh", "--scene=engine-demo"]);

        // Both spellings must give the same values, so one set of assertions runs over the two
        // results.
        foreach (var options in new[] { spaced, joined })
        {
            Assert.Equal(120, options.Frames);
            Assert.Equal("out/shot.png", options.ScreenshotPath);
            Assert.Equal((800, 600), (options.Width, options.Height));
            Assert.Equal("/tmp/fh", options.DataDirectory);
            Assert.Equal("engine-demo", options.Scene);
        }
    }

    [Fact]
    public void Help_and_the_screenshot_check_need_no_window_options()
    {
        Assert.True(DesktopOptions.Parse(["--help"]).ShowHelp);
        // A path is enough here: unlike --screenshot, this option does not need --frames.
        Assert.Equal("a.png", DesktopOptions.Parse(["--check-screenshot", "a.png"]).CheckScreenshotPath);
    }

    private static readonly DesktopOption[] Added = [new("--map", "FILE", "open a map")];

    [Theory]
    [InlineData("--map", "maps/one.json")]
    [InlineData("--map=maps/one.json")]
    public void An_option_the_program_adds_is_read_in_both_spellings_beside_the_built_in_ones(params string[] args)
    {
        // The built-in option follows the added one, which shows that the parser consumes the
        // right number of arguments for either spelling: two for "--map FILE", one for
        // "--map=FILE".
        var options = DesktopOptions.Parse([.. args, "--frames", "5"], Added);

        Assert.Equal("maps/one.json", options.Extra("--map"));
        Assert.Equal(5, options.Frames);
        Assert.Null(DesktopOptions.Parse([], Added).Extra("--map"));
        // The same arguments without the declaration are an error, and the joined spelling is
        // reported by its name alone, without "=maps/one.json".
        Assert.Equal("Unknown option '--map'.", Assert.Throws<FormatException>(() => DesktopOptions.Parse(args)).Message);
        Assert.Equal("Option --map needs a value.", Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--map"], Added)).Message);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--help")]
    [InlineData("map")]
    [InlineData("--map=x")]
    public void An_added_option_needs_a_free_name_of_its_own(string name)
    {
        // The first two names are taken by built-in options, "map" lacks the leading dashes, and
        // "--map=x" holds the sign that separates a name from its value. The argument list is
        // empty, so the declaration alone must cause the exception.
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([], [new(name, "X", "clashes")]));
        // Declaring one name twice is refused too.
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([], [.. Added, .. Added]));
    }

    [Fact]
    public void The_usage_lists_added_options_in_the_column_of_the_built_in_ones_before_help()
    {
        var lines = DesktopOptions.UsageWith(Added).Split('\n');

        // Counting from the end works because the help line is the last one and the text has no
        // trailing line break.
        Assert.Equal("  --map FILE               open a map", lines[^2]);
        // Both descriptions must start at the same column, so the padding after "--map FILE" has
        // to match that of the built-in lines.
        Assert.Equal(lines[^1].IndexOf("show", StringComparison.Ordinal), lines[^2].IndexOf("open", StringComparison.Ordinal));
        Assert.StartsWith("  --help", lines[^1], StringComparison.Ordinal);
        Assert.Equal(DesktopOptions.Usage, DesktopOptions.UsageWith([]));
    }

    [Theory]
    [InlineData("Unknown option '--fast'.", "--fast")]
    [InlineData("Option --frames needs a value.", "--frames")]
    [InlineData("Option --frames needs a whole number above 0, not 'ten'.", "--frames", "ten")]
    [InlineData("Option --width needs a whole number above 0, not '0'.", "--width", "0")]
    [InlineData("Option --height needs a whole number above 0, not '-5'.", "--height", "-5")]
    [InlineData("Option --data-dir needs a non-empty value.", "--data-dir=")]
    [InlineData("Option --screenshot needs --frames N to say when to take it.", "--screenshot", "a.png")]
    public void Bad_arguments_name_the_option_at_fault(string message, params string[] args)
    {
        // Parse throws on the first four kinds of fault shown above: an unknown name, a missing
        // value, a value that is no whole number and one below 1. An empty value after "=" has a
        // message of its own, and --screenshot without --frames fails although its own value is
        // fine.
        var error = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void The_input_script_is_a_file_named_in_either_spelling_and_needs_a_name()
    {
        Assert.Equal("drive.txt", DesktopOptions.Parse(["--input-script", "drive.txt"]).InputScriptPath);
        Assert.Equal("drive.txt", DesktopOptions.Parse(["--input-script=drive.txt"]).InputScriptPath);
        Assert.Null(DesktopOptions.Parse([]).InputScriptPath);
        Assert.Equal("Option --input-script needs a value.", Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--input-script"])).Message);
    }
}
