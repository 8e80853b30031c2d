/*
 * Runs ChildProcess against real shell scripts to pin how it finds lines, reports timeouts, stops
 * processes and copies output to a file. Shell starts a script at once, and the using declarations
 * kill whatever still sleeps, so a script's 30 seconds are not waited out. The tests need /bin/sh,
 * and the one about grandchildren also reads /proc through Runs.
 */
using System.Diagnostics;
using TestSupport.Processes;

namespace TestSupport.Tests.Processes;

/// <summary>The runner the process tests rely on, driven with small shell scripts.</summary>
public sealed class ChildProcessTests
{
    /// <summary>
    /// An upper bound that a passing test should not reach. It stays below the 30 and 60 second
    /// sleeps, so a process gone within it did not simply finish.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private static ChildProcess Shell(string script, string? outputFile = null) =>
        new(new ChildProcessStart("sh", "/bin/sh", ["-c", script]) { OutputFile = outputFile });

    [Theory]
    [InlineData("echo early; sleep 0.3; echo 'port 4242'", @"port (\d+)", "4242")]
    [InlineData("echo 'port 7' >&2; sleep 30", @"port (\d+)", "7")]
    [InlineData("echo 'port 1'; echo 'port 2'; sleep 30", @"port (\d+)", "1")]
    public void A_waited_for_line_is_found_on_either_stream_and_the_first_match_wins(string script, string pattern, string group)
    {
        using var child = Shell(script);
        Assert.Equal(group, child.WaitForLine(pattern, Limit).Groups[1].Value);
    }

    [Fact]
    public void Waits_may_come_in_any_order_because_every_kept_line_is_searched()
    {
        using var child = Shell("echo first; echo second; sleep 30");
        child.WaitForLine("second", Limit);
        Assert.Equal("first", child.WaitForLine("first", Limit).Value);
    }

    /// <summary>
    /// The exit can be noticed before the last output has arrived. WaitForLine then waits for the
    /// streams to end and searches once more, which this test relies on.
    /// </summary>
    [Fact]
    public void A_line_printed_just_before_the_process_ends_is_still_found()
    {
        using var child = Shell("echo last words; exit 3");
        Assert.Equal("last words", child.WaitForLine("last words", Limit).Value);
        Assert.Equal(3, child.WaitForExit(Limit));
    }

    /// <summary>
    /// The message gains "(it ended)" only if the process has exited, and then the wait stops early
    /// instead of using up its limit.
    /// </summary>
    [Theory]
    [InlineData("echo something else; exit 0", "it ended")]
    [InlineData("echo something else; sleep 30", "within")]
    public void A_line_that_never_comes_throws_with_the_whole_output(string script, string reason)
    {
        using var child = Shell(script);
        var watch = Stopwatch.StartNew();
        var error = Assert.Throws<TimeoutException>(() => child.WaitForLine("never", TimeSpan.FromSeconds(1)));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains("something else", error.Message, StringComparison.Ordinal);
        // For the sleeping script this takes about 3 seconds: the limit of 1, then up to 2 more in
        // which WaitForLine lets late output arrive.
        Assert.True(watch.Elapsed < Limit, $"gave up only after {watch.Elapsed}");
    }

    [Fact]
    public void A_process_still_running_at_the_exit_limit_is_reported()
    {
        using var child = Shell("sleep 30");
        Assert.False(child.TryWaitForExit(TimeSpan.FromMilliseconds(200)));
        Assert.Throws<TimeoutException>(() => child.WaitForExit(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void Disposing_kills_the_processes_it_started_too()
    {
        // Declared outside the using block because it is checked after the runner has been
        // disposed.
        int grandchild;
        // $! is the id of the background sleep, and wait keeps the shell alive as its parent, so
        // killing the process tree can find it.
        using (var child = Shell("sleep 60 & echo \"child $!\"; wait"))
        {
            grandchild = int.Parse(child.WaitForLine(@"child (\d+)", Limit).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(Runs(grandchild));
        }

        // Dispose waits for the shell itself, not for its descendants, so the grandchild may take
        // a moment to disappear.
        var watch = Stopwatch.StartNew();
        while (Runs(grandchild) && watch.Elapsed < Limit)
        {
            Thread.Sleep(20);
        }

        Assert.False(Runs(grandchild), $"process {grandchild} outlived its parent's runner");
    }

    [Fact]
    public void Terminate_asks_the_process_to_stop_with_sigterm()
    {
        using var child = Shell("trap 'echo got term; exit 5' TERM; echo ready; while true; do sleep 0.1; done");
        // A SIGTERM that came before the trap was set would end the shell without its message and
        // exit code 5.
        child.WaitForLine("ready", Limit);
        child.Terminate();
        Assert.Equal(5, child.WaitForExit(Limit));
        Assert.Contains("got term", child.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_line_is_also_written_to_the_output_file()
    {
        var file = Path.Combine(Path.GetTempPath(), $"child-{Guid.NewGuid():N}.log");
        try
        {
            // The inner block disposes the runner, and with it closes the file, before the file is
            // read.
            using (var child = Shell("echo one; echo two >&2", file))
            {
                child.WaitForExit(Limit);
            }

            // Sorted because the two streams are separate pipes and either line may arrive first.
            Assert.Equal(["one", "two"], File.ReadAllLines(file).Order());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>True while the process exists and is not a zombie waiting for its parent.</summary>
    private static bool Runs(int id)
    {
        var status = $"/proc/{id}/stat";
        if (!File.Exists(status))
        {
            return false;
        }

        try
        {
            var text = File.ReadAllText(status);
            // The line reads like "123 (sleep) S 1 ...", with the state two characters after the
            // closing parenthesis. The last one is searched for because the program's name may
            // itself contain parentheses.
            return text[(text.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            // The process ended between the check and the read.
            return false;
        }
    }
}
