/*
 * Sends runs to a server whose checker is a shell script kept alive between checks, and learns
 * what happened from files the script leaves in a folder of the test's own. Resident sets up the
 * server with a one second limit, and Run builds a claim that must agree with the time the scripts
 * print. Process ids written at each start show how many checkers were started and whether the
 * replaced ones ended.
 */
using FlipHaul.GameServices.Protocol;
using FlipHaul.Server.Services.Runs;

namespace FlipHaul.Server.Tests.Services;

/// <summary>
/// Checkers that stay running between checks, stood in for by scripts that answer as the game's
/// "--replay-serve" does (one run a line in, the check's lines and "Replay check: exit N" out): one
/// process serves check after check, and one that dies or hangs is replaced for the next check.
/// </summary>
public sealed class ResidentRunCheckerTests : IDisposable
{
    private const string SummerTimes = "leaderboard_time_summer";
    /// <summary>
    /// Prints 100 steps whatever the run says, so the tests have to claim 100 for a check to
    /// succeed.
    /// </summary>
    private const string Answer = "echo 'Replay check: finish time 100 steps'; echo 'Replay check: exit 0'";
    /// <summary>
    /// xUnit creates a new instance for each case, so each begins without marker files or recorded
    /// starts; leftovers would change which branch a script takes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("fliphaul-resident-").FullName;

    private string Starts => Path.Combine(_folder, "starts");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The doubled braces leave {0} in the script, filled with the folder once the instance exists.
    /// The marker file makes only the first start misbehave: it finds no marker, creates it and
    /// dies or hangs, while the replacement finds it and serves normally.
    /// </summary>
    public static TheoryData<string, string, int, string?> Checkers => new()
    {
        // What the checker does after it starts; how many were started for two checks; the first check's refusal.
        { $"while read -r run; do {Answer}; done", "serves both checks", 1, null },
        { $"read -r run; {Answer}; exit 0", "ends after its first answer", 2, null },
        { $"if [ ! -e '{{0}}/died' ]; then touch '{{0}}/died'; read -r run; exit 0; fi; while read -r run; do {Answer}; done", "ends without answering its first check", 2, "the run could not be checked: the run checker ended during the check" },
        { $"if [ ! -e '{{0}}/hung' ]; then touch '{{0}}/hung'; read -r run; sleep 60; fi; while read -r run; do {Answer}; done", "hangs on its first check", 2, "the run could not be checked: the check took longer than 1 s" },
    };

    [Theory]
    [MemberData(nameof(Checkers))]
    public async Task A_resident_checker_serves_check_after_check_and_one_that_dies_or_hangs_is_replaced(string script, string what, int started, string? firstRefusal)
    {
        // Each start appends the shell's own process id ($$), so the number of lines is the number
        // of checkers started.
        using var services = Resident($"echo $$ >> '{Starts}'; " + string.Format(System.Globalization.CultureInfo.InvariantCulture, script, _folder));
        var (channel, _, _) = await services.SignedInAsync();
        using (channel)
        {
            var first = await channel.SendAsync(Run(100), TimeSpan.FromSeconds(20));
            // Sent only after the first answer is in, so it meets either the same idle checker or
            // a replacement for the failed one.
            var second = await channel.SendAsync(Run(100), TimeSpan.FromSeconds(20));

            Assert.True(firstRefusal is null ? first.Ok : first.Reason == firstRefusal, $"{what}: {first.Reason}");
            Assert.True(second.Ok, $"{what}: {second.Reason}");
            var pids = File.ReadAllLines(Starts);
            Assert.True(started == pids.Length, $"{what}: {pids.Length} checkers started");
            // The last checker may rightly still be running, so it is left out. With a single
            // start the range is empty and the assertion passes.
            Assert.All(pids[..^1], pid => Assert.True(ProcessEnd.Within5Seconds(int.Parse(pid, System.Globalization.CultureInfo.InvariantCulture)), $"{what}: a replaced checker still runs"));
        }
    }

    [Fact]
    public async Task A_resident_checker_gets_the_run_in_one_line_and_none_of_the_servers_secrets()
    {
        var seen = Path.Combine(_folder, "seen");
        // The files are written before the answer is printed, so they are complete by the time the
        // test has its reply.
        using var services = Resident($"read -r run; printf '%s\\n' \"$run\" > '{seen}'; env > '{seen}.env'; {Answer}");
        var (channel, _, _) = await services.SignedInAsync();
        using (channel)
        {
            var answer = await channel.SendAsync(Run(100, "{\"stage\":\"stage-summer\",\"note\":\"two\\nlines\"}"), TimeSpan.FromSeconds(20));

            Assert.True(answer.Ok, answer.Reason);
            var line = File.ReadAllText(seen).TrimEnd('\n');
            Assert.StartsWith("check ", line, StringComparison.Ordinal);
            // The script reads a single line, so a run split over several would decode to less
            // than was sent. Base64 keeps the run's content from breaking the line.
            Assert.Equal("{\"stage\":\"stage-summer\",\"note\":\"two\\nlines\"}", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(line["check ".Length..])));
            // Looks for the variable's name, so it would be caught even with an empty value.
            Assert.DoesNotContain(FlipHaul.Server.Services.ServicesOptions.PostgresVariable, File.ReadAllText(seen + ".env"), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The one second timeout is repeated in the expected "longer than 1 s" text, so the two must
    /// change together. With sh -c, the trailing "checker" becomes $0, not an argument.
    /// </summary>
    private static RunningServices Resident(string script) =>
        new(configure: options =>
        {
            options.RunChecker = ["/bin/sh", "-c", script, "checker"];
            options.RunCheckLimits = options.RunCheckLimits with { Resident = true, Timeout = TimeSpan.FromSeconds(1) };
        });

    private static ServiceRequest Run(long steps, string? run = null) =>
        new() { Op = ServiceOps.ReportRun, Board = SummerTimes, Value = steps, Run = run ?? "{\"stage\":\"stage-summer\"}" };
}
