using System.Diagnostics;
using System.Globalization;
using System.Text;
using FlipHaul.Runs;
using FlipHaul.Stage;

namespace FlipHaul.Scenes;

/// <summary>
/// The game as a run checker for the services server: one kept run replayed headless and judged
/// ("--replay-check FILE"), or a checker that stays running ("--replay-serve") and takes one run a
/// line on its standard input ("check BASE64"), answering each with the same lines and a closing
/// "Replay check: exit N", so the server pays the process's start and its first replay once.
/// </summary>
public static class ReplayCheckCommand
{
    public const string CheckPrefix = "check ";
    public const string ExitPrefix = "Replay check: exit ";

    /// <summary>Written once the checker has warmed up and reads requests.</summary>
    public const string ReadyLine = "Replay check: ready";

    /// <summary>A request line longer than this (a run of 64 KB in base64 with room to spare) is refused unread.</summary>
    public const int MaxLineChars = 96 * 1024;

    /// <summary>Replays the run in <paramref name="text"/>: 0 reproduced, 1 refused or unreadable (the lines say which).</summary>
    public static int Check(string text, string source, EditedStages stages, TextWriter output, TextWriter errors)
    {
        RunRecording run;
        try
        {
            run = RunRecording.Parse(text);
        }
        catch (FormatException ex)
        {
            errors.WriteLine($"Replay check: '{source}' cannot be used: {ex.Message}");
            return 1;
        }

        var watch = Stopwatch.StartNew();
        var replay = RunSimulation.Replay(run, stages);
        var mismatch = RunCheck.Mismatch(run, replay);
        var seconds = watch.Elapsed.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);
        if (mismatch is not null)
        {
            output.WriteLine($"Replay check: refused: {mismatch}");
            return 1;
        }

        output.WriteLine($"Replay check: reproduced {run.steps} steps and {replay.Hashes.Count} state hashes of '{run.stage}' in {seconds} s");
        // The services server reads this line for the time it puts on the stage's board.
        output.WriteLine(run.FinishTimedSteps is { } timed
            ? $"Replay check: finish time {timed.ToString(CultureInfo.InvariantCulture)} steps"
            : "Replay check: no finish");
        if (run.day is not null)
        {
            // A daily run's board takes its distance, for the day it was driven on.
            output.WriteLine($"Replay check: daily {run.day} distance {DailyRun.Score(run.distance).ToString(CultureInfo.InvariantCulture)} cm");
        }

        return 0;
    }

    /// <summary>Checks run after run until the input ends; every answer, whatever the request, closes with its exit line.</summary>
    public static int Serve(TextReader input, TextWriter output, EditedStages stages)
    {
        WarmUp(stages);
        output.WriteLine(ReadyLine);
        output.Flush();
        while (ReadLine(input) is { } line)
        {
            var code = Answer(line, output, stages);
            output.WriteLine(ExitPrefix + code.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }

        return 0;
    }

    /// <summary>
    /// A few seconds of gas on Summer, replayed and thrown away before the first request is read:
    /// the first check of a fresh process otherwise pays for compiling the replay's code.
    /// </summary>
    public static void WarmUp(EditedStages stages)
    {
        const int Steps = 300;
        var run = new RunRecording
        {
            stage = StageSceneInfo.SceneName(Content.StageTheme.Summer),
            content = StageContent.Hash(stages.FolderFor(StageSceneInfo.Folder(Content.StageTheme.Summer))),
            steps = Steps,
            commands = RunCommandCodec.Encode([.. Enumerable.Repeat(new Driving.RunCommand(Driving.RunDrive.Gas, Driving.RunFlip.None, false), Steps)]),
        };
        _ = RunSimulation.Replay(run, stages);
    }

    private static int Answer(string? line, TextWriter output, EditedStages stages)
    {
        if (line is null || !line.StartsWith(CheckPrefix, StringComparison.Ordinal))
        {
            output.WriteLine($"Replay check: 'request' cannot be used: a request is one line \"{CheckPrefix.Trim()} BASE64\" of at most {MaxLineChars} characters");
            return 1;
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(line[CheckPrefix.Length..]));
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            output.WriteLine("Replay check: 'request' cannot be used: the run is not UTF-8 text in base64");
            return 1;
        }

        // A replay that throws is a fault of this checker, not a verdict: it is said so and the checker goes on.
        try
        {
            return Check(text, "request", stages, output, output);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            output.WriteLine($"Replay check: failed: {ex.GetType().Name}");
            return 2;
        }
    }

    /// <summary>
    /// One line, or null at the end of the input; a line over <see cref="MaxLineChars"/> is read to
    /// its end and dropped, and comes back as "" (refused), so no request can make the checker hold more.
    /// </summary>
    private static string? ReadLine(TextReader input)
    {
        var line = new StringBuilder();
        var tooLong = false;
        while (true)
        {
            var c = input.Read();
            if (c < 0)
            {
                return line.Length > 0 || tooLong ? (tooLong ? string.Empty : line.ToString()) : null;
            }

            if (c == '\n')
            {
                return tooLong ? string.Empty : line.ToString().TrimEnd('\r');
            }

            if (line.Length < MaxLineChars)
            {
                line.Append((char)c);
            }
            else
            {
                tooLong = true;
            }
        }
    }
}
