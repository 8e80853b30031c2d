using System.Globalization;
using System.Text;
using Engine.Input;

namespace FlipHaul.InputScripts;

/// <summary>
/// Timed input for demonstrations, recorded runs and runs of several game processes. One step a line,
/// "#" outside quotes starts a comment:
/// <list type="bullet">
/// <item>"SECONDS press|release|tap KEY", for example "0.5 press Right" then "12 release Right";</item>
/// <item>"SECONDS type "TEXT"": the text arrives as typed characters (\" and \\ inside the quotes);</item>
/// <item>"SECONDS screenshot FILE": saves that frame as a PNG picture (FILE may be quoted);</item>
/// <item>"SECONDS quit": ends the game;</item>
/// <item>"after "TEXT" [within SECONDS]": waits until the game's log has a line containing TEXT that
/// no earlier "after" step took, written at any time since the start (at most SECONDS, 60 unless
/// told; then the game logs an error and quits with exit code 3); the times of the steps below count
/// from the frame that saw it. "after "TEXT" [within SECONDS] every SECONDS tap KEY" also taps KEY
/// at that interval while it waits (a reset key while a truck may be stuck, say).</item>
/// </list>
/// Seconds are of real time: they keep running while the game is paused, so a script can work the
/// pause menu. Steps between two "after" lines play in time order, steps at the same time in their
/// written order.
/// </summary>
public sealed class InputScript
{
    public const double DefaultWaitSeconds = 60;

    private const string Forms = "'SECONDS press|release|tap KEY', 'SECONDS type \"TEXT\"', 'SECONDS screenshot FILE', 'SECONDS quit' or 'after \"TEXT\" [within SECONDS] [every SECONDS tap KEY]'";

    private InputScript(IReadOnlyList<InputScriptStep> steps) => Steps = steps;

    /// <summary>The steps in play order.</summary>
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
        var segment = new List<InputScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var where = $"{source}, line {i + 1}";
            var words = Words(lines[i], where);
            if (words.Count == 0)
            {
                continue;
            }

            var step = ParseStep(words, where, i + 1);
            if (step.Action == InputScriptAction.After)
            {
                steps.AddRange(segment.OrderBy(s => s.Seconds));
                segment.Clear();
                steps.Add(step);
            }
            else
            {
                segment.Add(step);
            }
        }

        steps.AddRange(segment.OrderBy(s => s.Seconds));
        return new InputScript(steps);
    }

    private static InputScriptStep ParseStep(List<Word> words, string where, int line)
    {
        if (words[0] is { Quoted: false, Text: var first } && first.Equals("after", StringComparison.OrdinalIgnoreCase))
        {
            return ParseAfter(words, where, line);
        }

        if (words.Count < 2)
        {
            throw new FormatException($"{where}: expected {Forms}, not '{Join(words)}'.");
        }

        var seconds = Seconds(words[0], where);
        var verb = words[1].Text.ToLowerInvariant();
        return verb switch
        {
            "type" => new InputScriptStep(seconds, InputScriptAction.Type, Key.None, QuotedArgument(words, where, "type \"TEXT\""), Line: line),
            "screenshot" => new InputScriptStep(seconds, InputScriptAction.Screenshot, Key.None, PathArgument(words, where), Line: line),
            "quit" when words.Count == 2 => new InputScriptStep(seconds, InputScriptAction.Quit, Key.None, Line: line),
            "press" or "release" or "tap" when words.Count == 3 => new InputScriptStep(seconds, Enum.Parse<InputScriptAction>(verb, ignoreCase: true), KeyOf(words[2], where), Line: line),
            "press" or "release" or "tap" or "quit" => throw new FormatException($"{where}: expected {Forms}, not '{Join(words)}'."),
            _ => throw new FormatException($"{where}: '{words[1].Text}' is not press, release, tap, type, screenshot or quit."),
        };
    }

    private static InputScriptStep ParseAfter(List<Word> words, string where, int line)
    {
        const string Form = "'after \"TEXT\" [within SECONDS] [every SECONDS tap KEY]'";
        if (words.Count < 2 || !words[1].Quoted)
        {
            throw new FormatException($"{where}: expected {Form} with the text in double quotes, not '{Join(words)}'.");
        }

        var text = words[1].Text;
        if (text.Length == 0)
        {
            throw new FormatException($"{where}: 'after' needs a text to wait for.");
        }

        var limit = DefaultWaitSeconds;
        var every = 0.0;
        var key = Key.None;
        var rest = words.Skip(2).ToList();
        if (rest.Count >= 2 && Is(rest[0], "within"))
        {
            limit = Positive(rest[1], where, "the wait limit");
            rest.RemoveRange(0, 2);
        }

        if (rest.Count == 4 && Is(rest[0], "every") && Is(rest[2], "tap"))
        {
            every = Positive(rest[1], where, "the interval");
            key = KeyOf(rest[3], where);
            rest.Clear();
        }

        if (rest.Count != 0)
        {
            throw new FormatException($"{where}: expected {Form}, not '{Join(words)}'.");
        }

        return new InputScriptStep(0, InputScriptAction.After, key, text, limit, line, every);
    }

    private static bool Is(Word word, string text) => !word.Quoted && word.Text.Equals(text, StringComparison.OrdinalIgnoreCase);

    private static double Positive(Word word, string where, string what)
    {
        var seconds = Seconds(word, where);
        return seconds > 0 ? seconds : throw new FormatException($"{where}: {what} must be more than 0 seconds.");
    }

    private static string QuotedArgument(List<Word> words, string where, string form)
    {
        if (words.Count != 3 || !words[2].Quoted)
        {
            throw new FormatException($"{where}: expected '{form}' with the text in double quotes, not '{Join(words.Skip(1))}'.");
        }

        return words[2].Text;
    }

    private static string PathArgument(List<Word> words, string where)
    {
        if (words.Count != 3 || words[2].Text.Length == 0)
        {
            throw new FormatException($"{where}: expected 'SECONDS screenshot FILE', not '{Join(words)}'.");
        }

        return words[2].Text;
    }

    private static double Seconds(Word word, string where)
    {
        if (word.Quoted || !double.TryParse(word.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            throw new FormatException($"{where}: '{word.Text}' is not a time in seconds from 0 up.");
        }

        return seconds;
    }

    private static Key KeyOf(Word word, string where)
    {
        if (!Enum.TryParse<Key>(word.Text, ignoreCase: true, out var key) || !Enum.IsDefined(key) || key == Key.None || int.TryParse(word.Text, out _))
        {
            throw new FormatException($"{where}: '{word.Text}' is not a key name (for example Right, Left, Q, E, R, Escape, Enter).");
        }

        return key;
    }

    /// <summary>Splits a line at blanks; double quotes group a text (with \" and \\), "#" outside them ends the line.</summary>
    private static List<Word> Words(string line, string where)
    {
        var words = new List<Word>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (c is ' ' or '\t' or '\r')
            {
                i++;
            }
            else if (c == '#')
            {
                break;
            }
            else if (c == '"')
            {
                words.Add(new Word(Quoted(line, ref i, where), true));
            }
            else
            {
                var start = i;
                while (i < line.Length && line[i] is not (' ' or '\t' or '\r' or '#' or '"'))
                {
                    i++;
                }

                words.Add(new Word(line[start..i], false));
            }
        }

        return words;
    }

    private static string Quoted(string line, ref int i, string where)
    {
        var text = new StringBuilder();
        for (i++; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                i++;
                return text.ToString();
            }

            if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
            {
                c = line[++i];
            }

            text.Append(c);
        }

        throw new FormatException($"{where}: a quoted text has no closing '\"'.");
    }

    private static string Join(IEnumerable<Word> words) => string.Join(' ', words.Select(w => w.Quoted ? $"\"{w.Text}\"" : w.Text));

    private readonly record struct Word(string Text, bool Quoted);
}
