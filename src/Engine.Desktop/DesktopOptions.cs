using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// The desktop program's command line: "--frames N", "--screenshot FILE", "--width W", "--height H",
/// "--data-dir DIR", "--scene NAME", "--edit-stage STAGE", "--input-script FILE", "--check-screenshot FILE", "--help". Values may also be
/// written "--name=value".
/// </summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public const string Usage =
        "Options:\n" +
        "  --frames N               run N frames, then exit\n" +
        "  --screenshot FILE        with --frames: save the last frame as a PNG picture\n" +
        "  --width W, --height H    window size in pixels (default 1280 x 720)\n" +
        "  --data-dir DIR           where settings and logs are kept\n" +
        "  --scene NAME             the scene to start in\n" +
        "  --edit-stage STAGE       open a stage (its name, its folder or its terrain.json) in the stage editor\n" +
        "  --input-script FILE      play timed key presses from FILE (\"SECONDS press|release|tap KEY\" a line)\n" +
        "  --check-screenshot FILE  exit 1 unless the PNG picture has more than one colour\n" +
        "  --help                   show this text";

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    public string? DataDirectory { get; private set; }

    public string? Scene { get; private set; }

    /// <summary>The terrain record to open in the stage editor; null plays the game.</summary>
    public string? EditStagePath { get; private set; }

    public string? CheckScreenshotPath { get; private set; }

    /// <summary>A file of timed key presses played on top of the real devices.</summary>
    public string? InputScriptPath { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> naming the option at fault.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = Split(args[i]);
            string Value() => inlineValue ?? (i + 1 < args.Count ? args[++i] : throw new FormatException($"Option {name} needs a value."));
            options.Apply(name, Value);
        }

        if (options.EditStagePath is not null && options.Scene is not null)
        {
            throw new FormatException("Option --edit-stage opens the stage editor and cannot be given with --scene.");
        }

        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            throw new FormatException("Option --screenshot needs --frames N to say when to take it.");
        }

        return options;
    }

    private void Apply(string name, Func<string> value)
    {
        switch (name)
        {
            case "--frames":
                Frames = PositiveInt(name, value());
                break;
            case "--screenshot":
                ScreenshotPath = Path(name, value());
                break;
            case "--width":
                Width = PositiveInt(name, value());
                break;
            case "--height":
                Height = PositiveInt(name, value());
                break;
            case "--data-dir":
                DataDirectory = Path(name, value());
                break;
            case "--scene":
                Scene = Path(name, value());
                break;
            case "--edit-stage":
                EditStagePath = Path(name, value());
                break;
            case "--input-script":
                InputScriptPath = Path(name, value());
                break;
            case "--check-screenshot":
                CheckScreenshotPath = Path(name, value());
                break;
            case "--help" or "-h":
                ShowHelp = true;
                break;
            default:
                throw new FormatException($"Unknown option '{name}'.");
        }
    }

    private static (string Name, string? Value) Split(string arg)
    {
        var equals = arg.IndexOf('=', StringComparison.Ordinal);
        return arg.StartsWith("--", StringComparison.Ordinal) && equals > 2 ? (arg[..equals], arg[(equals + 1)..]) : (arg, null);
    }

    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new FormatException($"Option {name} needs a whole number above 0, not '{text}'.");

    private static string Path(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new FormatException($"Option {name} needs a non-empty value.") : text;
}
