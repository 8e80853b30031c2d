using System.Globalization;
using Engine.Input;

namespace FlipHaul.Truck;

/// <summary>
/// Timed key presses for demonstrations and recorded runs. One step a line:
/// "SECONDS press|release|tap KEY", seconds of game time from the start, which keep running while
/// the game is paused so a script can work the pause menu; "#" starts a comment.
/// For example "0.5 press Right" then "12 release Right".
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<InputScriptStep> steps) => Steps = steps;

    /// <summary>The steps in time order (steps at the same time keep their written order).</summary>
    public IReadOnlyList<InputScriptStep> Steps { get; }

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"Input script '{path}' cannot be read: {ex.Message}", ex);
        }

        return Parse(text, path);
    }

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the line at fault.</summary>
    public static InputScript Parse(string text, string source = "input script")
    {
        var steps = new List<InputScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            var words = (hash >= 0 ? line[..hash] : line).Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0)
            {
                steps.Add(ParseStep(words, $"{source}, line {i + 1}"));
            }
        }

        return new InputScript([.. steps.OrderBy(s => s.Seconds)]);
    }

    private static InputScriptStep ParseStep(string[] words, string where)
    {
        if (words.Length != 3)
        {
            throw new FormatException($"{where}: expected 'SECONDS press|release|tap KEY', not '{string.Join(' ', words)}'.");
        }

        if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            throw new FormatException($"{where}: '{words[0]}' is not a time in seconds from 0 up.");
        }

        if (!Enum.TryParse<InputScriptAction>(words[1], ignoreCase: true, out var action) || !Enum.IsDefined(action))
        {
            throw new FormatException($"{where}: '{words[1]}' is not press, release or tap.");
        }

        if (!Enum.TryParse<Key>(words[2], ignoreCase: true, out var key) || !Enum.IsDefined(key) || key == Key.None || int.TryParse(words[2], out _))
        {
            throw new FormatException($"{where}: '{words[2]}' is not a key name (for example Right, Left, Q, E, R, Escape, Enter).");
        }

        return new InputScriptStep(seconds, action, key);
    }
}
