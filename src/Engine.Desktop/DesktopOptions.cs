using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// The desktop program's command line: "--frames N", "--screenshot FILE", "--width W", "--height H",
/// "--data-dir DIR", "--scene NAME", "--input-script FILE", "--check-screenshot FILE", "--help", and
/// the options the program adds (<see cref="DesktopOption"/>). Values may also be written "--name=value".
/// </summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>
    /// Must stay the last part of Usage: UsageWith cuts exactly this many characters off the end to
    /// insert the added options before it.
    /// </summary>
    private const string HelpLine = "  --help                   show this text";

    public const string Usage =
        "Options:\n" +
        "  --frames N               run N frames, then exit\n" +
        "  --screenshot FILE        with --frames: save the last frame as a PNG picture\n" +
        "  --width W, --height H    window size in pixels (default 1280 x 720)\n" +
        "  --data-dir DIR           where settings and logs are kept\n" +
        "  --scene NAME             the scene to start in\n" +
        "  --input-script FILE      play timed input from FILE: key presses, typed text, waits on log lines, screenshots, quit\n" +
        "  --check-screenshot FILE  exit 1 unless the PNG picture has more than one colour\n" +
        HelpLine;

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Whether the command line named a window size (a stored one then gives way to it).</summary>
    public bool SizeGiven { get; private set; }

    public string? DataDirectory { get; private set; }

    public string? Scene { get; private set; }

    public string? CheckScreenshotPath { get; private set; }

    /// <summary>A file of timed key presses played on top of the real devices.</summary>
    public string? InputScriptPath { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Zero-based column where descriptions start in Usage; change it together with the spacing
    /// there.
    /// </summary>
    private const int DescriptionColumn = 27;

    /// <summary>What <see cref="Extra"/> gives for a switch that was given.</summary>
    public const string SwitchValue = "true";

    /// <summary>
    /// Keep in step with the cases in Apply. Those cases are tried before added options, so a name
    /// missing here could be registered by a program yet never receive its value.
    /// </summary>
    private static readonly string[] BuiltInNames =
        ["--frames", "--screenshot", "--width", "--height", "--data-dir", "--scene", "--input-script", "--check-screenshot", "--help", "-h"];

    private readonly Dictionary<string, DesktopOption> _extraOptions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _extraValues = new(StringComparer.Ordinal);

    /// <summary>The value given for an option the program added; null when it was not given.</summary>
    public string? Extra(string name) => _extraValues.GetValueOrDefault(name);

    /// <summary>The usage text with the program's own options listed before "--help".</summary>
    public static string UsageWith(IReadOnlyList<DesktopOption> extraOptions)
    {
        ArgumentNullException.ThrowIfNull(extraOptions);
        var lines = extraOptions.Select(o => ("  " + o.Name + (o.IsSwitch ? string.Empty : " " + o.ValueName)).PadRight(DescriptionColumn - 1) + " " + o.Description);
        return Usage[..^HelpLine.Length] + string.Concat(lines.Select(l => l + "\n")) + HelpLine;
    }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> naming the option at fault.</summary>
    /// <exception cref="ArgumentException">An added option has no "--" name or takes the name of a built-in one.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args, IReadOnlyList<DesktopOption>? extraOptions = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        foreach (var extra in extraOptions ?? [])
        {
            // Registration comes before any argument is read, because Apply accepts an added name
            // only if it is already known.
            options.AddExtra(extra);
        }

        for (var i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = Split(args[i]);
            // Advancing the captured loop index makes the loop skip the value just used: in
            // "--frames 60 --width 800", reading 60 moves i from 0 to 1, and the loop goes on at
            // 2. The next argument is taken as it stands, even if it starts with "--".
            string Value() => inlineValue ?? (i + 1 < args.Count ? args[++i] : throw new FormatException($"Option {name} needs a value."));
            options.Apply(name, Value);
        }

        // Checked after the loop so that the two options may come in either order.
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
                SizeGiven = true;
                break;
            case "--height":
                Height = PositiveInt(name, value());
                SizeGiven = true;
                break;
            case "--data-dir":
                DataDirectory = Path(name, value());
                break;
            case "--scene":
                Scene = Path(name, value());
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
            case var extra when _extraOptions.TryGetValue(extra, out var option) && option.IsSwitch:
                _extraValues[extra] = SwitchValue;
                break;
            case var extra when _extraOptions.ContainsKey(extra):
                _extraValues[extra] = Path(name, value());
                break;
            default:
                throw new FormatException($"Unknown option '{name}'.");
        }
    }

    private void AddExtra(DesktopOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        // Split cuts at the first '=', so a name containing one could never be matched.
        if (!option.Name.StartsWith("--", StringComparison.Ordinal) || option.Name.Length < 3 || option.Name.Contains('='))
        {
            throw new ArgumentException($"An added option's name starts with \"--\" and has no '=': '{option.Name}'.", nameof(option));
        }

        if (BuiltInNames.Contains(option.Name) || !_extraOptions.TryAdd(option.Name, option))
        {
            throw new ArgumentException($"Option {option.Name} is taken.", nameof(option));
        }
    }

    private static (string Name, string? Value) Split(string arg)
    {
        var equals = arg.IndexOf('=', StringComparison.Ordinal);
        // "--scene=a=b" gives "--scene" and "a=b"; "--scene=" gives an empty value, not null, so
        // Path refuses it instead of the next argument being taken. "--=x" has its '=' at index 2
        // and stays whole, ending as an unknown option.
        return arg.StartsWith("--", StringComparison.Ordinal) && equals > 2 ? (arg[..equals], arg[(equals + 1)..]) : (arg, null);
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators are refused, as are 0
    /// and numbers beyond int, such as 2147483648.
    /// </summary>
    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new FormatException($"Option {name} needs a whole number above 0, not '{text}'.");

    /// <summary>
    /// Refuses blank text only and returns the rest untrimmed; no file is looked up, which is why
    /// scene names and added options can use it too.
    /// </summary>
    private static string Path(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new FormatException($"Option {name} needs a non-empty value.") : text;
}
