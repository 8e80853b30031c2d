/*
 * Drives one long-lived checker process over its standard streams. The process first prints a
 * ready line; after that each request is one line in, answered by some lines out that end with an
 * exit line carrying the code. Ask must read up to that exit line before the next request is sent,
 * or the rest of one answer would be taken for the next. The daily run comes from a fixture shared
 * by the class.
 */
using System.Diagnostics;
using System.Text;
using FlipHaul.Runs;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Runs;

/// <summary>The built game as a checker that stays running: request after request on one process, each answered and closed with its exit line.</summary>
public sealed class ReplayServeTests : IClassFixture<DailyRunTests.DailyRunPlayed>
{
    private readonly DailyRunTests.DailyRunPlayed _played;

    public ReplayServeTests(DailyRunTests.DailyRunPlayed played) => _played = played;

    [Fact]
    public void One_checker_process_answers_every_request_in_turn_and_bad_requests_do_not_stop_it()
    {
        var run = _played.Run;
        var tampered = DailyRunTests.DailyRunPlayed.Tampered(run, "one input changed");
        using var checker = Checker();
        Assert.Equal(ReplayCheckCommand.ReadyLine, ReadUntil(checker, ReplayCheckCommand.ReadyLine).Last());

        // Good and tampered runs come first, then three unusable lines: one without the prefix,
        // one whose payload isn't base64 and one longer than the limit. The good run is repeated
        // last to show that none of them left the checker in a bad state.
        var answers = new[]
        {
            Ask(checker, Request(run.ToJson())),
            Ask(checker, Request(tampered.ToJson())),
            Ask(checker, "hello"),
            Ask(checker, ReplayCheckCommand.CheckPrefix + "%%%"),
            Ask(checker, ReplayCheckCommand.CheckPrefix + new string('A', ReplayCheckCommand.MaxLineChars + 10)),
            Ask(checker, Request(run.ToJson())),
        };

        // The last line of an answer is the exit prefix followed by the code, so cutting off the
        // prefix leaves the code.
        Assert.Equal(["0", "1", "1", "1", "1", "0"], answers.Select(a => a[^1][ReplayCheckCommand.ExitPrefix.Length..]));
        Assert.Contains($"Replay check: daily {DailyRunTests.Day} distance {DailyRun.Score(run.distance)} cm", answers[0]);
        Assert.Contains(answers[1], l => l.StartsWith("Replay check: refused: the truck's state differs", StringComparison.Ordinal));
        // The range end is exclusive: this covers answers 2, 3 and 4, the three unusable requests.
        Assert.All(answers[2..5], a => Assert.Contains(a, l => l.StartsWith("Replay check: 'request' cannot be used: ", StringComparison.Ordinal)));
        // The repeated run must get the same answer line for line. A line containing " in " is
        // replaced by the first answer's opening line, so its own wording may differ between the
        // two.
        Assert.Equal(answers[0], answers[5].Select(l => l.Contains(" in ", StringComparison.Ordinal) ? answers[0][0] : l));
        // Closing the input is the signal to stop, and the checker must then leave by itself with
        // code 0.
        checker.StandardInput.Close();
        Assert.True(checker.WaitForExit(10_000));
        Assert.Equal(0, checker.ExitCode);
    }

    /// <summary>
    /// Base64 holds no line breaks, which keeps a whole recording on the single line a request may
    /// take.
    /// </summary>
    private static string Request(string json) => ReplayCheckCommand.CheckPrefix + Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    private static List<string> Ask(Process checker, string line)
    {
        checker.StandardInput.WriteLine(line);
        checker.StandardInput.Flush();
        return ReadUntil(checker, ReplayCheckCommand.ExitPrefix);
    }

    private static List<string> ReadUntil(Process checker, string start)
    {
        var lines = new List<string>();
        // ReadLine blocks with no time limit, so it runs in a task and the wait below turns a
        // silent checker into a failure after 60 s. If the process ends early the loop stops on
        // null and the last-line check fails.
        var read = Task.Run(() =>
        {
            while (checker.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
                if (line.StartsWith(start, StringComparison.Ordinal))
                {
                    return;
                }
            }
        });
        Assert.True(read.Wait(TimeSpan.FromSeconds(60)), "no answer: " + string.Join(" / ", lines));
        Assert.StartsWith(start, lines[^1], StringComparison.Ordinal);
        return lines;
    }

    private static Process Checker()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "FlipHaul.dll"));
        start.ArgumentList.Add("--replay-serve");
        var process = Process.Start(start)!;
        // Nobody looks at standard error, but it must be drained or a full pipe would stall the
        // checker.
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }
}
