/*
 * Checks what CrashReporter does with errors that nobody handled, reading its output from a
 * capturing log sink. The first test passes a body that throws to Run and checks the exit code,
 * the log lines and the text for the player. The second attaches the reporter, loses a failed task
 * through Forget and forces garbage collection until the error is logged.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

/// <summary>An error nothing caught reaches the log with the version and where the log is.</summary>
public sealed class CrashReporterTests
{
    [Fact]
    public void An_error_out_of_the_body_is_logged_in_full_with_the_version_and_the_player_is_told_where_the_log_is()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var errors = new StringWriter();
        var reporter = new CrashReporter(log, "Game", "1.2.3", "/data/logs/game.log", errors);

        var code = reporter.Run(() => Throw(new InvalidOperationException("the renderer lost its context")));

        Assert.Equal(CrashReporter.CrashExitCode, code);
        var lines = capture.Messages(LogLevel.Error).ToList();
        Assert.StartsWith("Game 1.2.3 stopped after an unhandled error in the frame loop: System.InvalidOperationException: the renderer lost its context", lines[0], StringComparison.Ordinal);
        // The message itself does not contain this method name, so finding it shows that the stack
        // trace was logged too.
        Assert.Contains(nameof(Throw), lines[0], StringComparison.Ordinal);
        Assert.Equal("The log with the details is at /data/logs/game.log", lines[1]);
        Assert.Contains("The log with the details is at /data/logs/game.log", errors.ToString(), StringComparison.Ordinal);
        // A body that ends normally has its own exit code passed through.
        Assert.Equal(7, reporter.Run(() => 7));
    }

    [Fact]
    public void A_failed_task_nobody_awaited_is_logged_while_attached_and_the_game_goes_on()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var reporter = new CrashReporter(log, "Game", "1.2.3", "game.log", TextWriter.Null);
        // Failed tasks are reported for the whole process, so a unique marker tells this one from
        // those of other tests.
        var marker = "lost " + Guid.NewGuid().ToString("N");
        reporter.Attach();
        try
        {
            // The runtime reports a lost task when its finalizer runs, which one collection need
            // not bring about, hence up to 20 tries.
            for (var i = 0; i < 20 && !capture.Messages(LogLevel.Error).Any(m => m.Contains(marker, StringComparison.Ordinal)); i++)
            {
                Forget(marker);
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
        finally
        {
            reporter.Detach();
        }

        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("Game 1.2.3 met an unhandled error and goes on in a task nobody awaited", StringComparison.Ordinal) && m.Contains(marker, StringComparison.Ordinal));
    }

    private static int Throw(Exception error) => throw error;

    /// <summary>
    /// Waits for an empty continuation, not the failed task, because waiting on that would count as
    /// handling its error. Without inlining, no reference to the task lingers in the caller and
    /// keeps it from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Forget(string marker) => _ = Task.Run(() => throw new InvalidOperationException(marker)).ContinueWith(_ => { }, TaskScheduler.Default).Wait(1000);
}
