/*
 * Signs players in to a running server and sends it runs, with a shell script in the checker's
 * place whose output decides each verdict. Checking builds such a server and lets a test tighten
 * single limits; Run, Daily and Own build the requests. Tests usually look at the answer first and
 * then read the board back, because a refused run must also leave the stored best alone. The echo
 * scripts pull the result out of the run's JSON, so a fixture run carries the outcome its check
 * will report.
 */
using System.Diagnostics;
using System.Text;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Server.Services.Runs;
using static FlipHaul.Server.Tests.Services.RunningServices;

namespace FlipHaul.Server.Tests.Services;

/// <summary>
/// The server's side of checked best times with small checker scripts standing in for the game's
/// replay (what they print is what the game's checker prints): what goes on a time board, and the
/// bounds on what one player can make the server run. They check one process a check; the
/// resident checkers have their own tests.
/// </summary>
public sealed class RunCheckBoundsTests
{
    private const string SummerTimes = "leaderboard_time_summer";

    /// <summary>Answers as the game's checker does for a reproduced finish, with the time written in the fixture run as "t".</summary>
    private const string EchoTime = """sed -n 's/.*"t":\([0-9]*\).*/Replay check: finish time \1 steps/p' "$2" """;

    [Fact]
    public async Task Without_a_checker_a_best_time_could_not_be_checked_and_is_not_taken()
    {
        // No configuration is passed, so the server starts without a checker, unlike the servers
        // made by Checking.
        using var services = new RunningServices();
        var (channel, _, _) = await services.SignedInAsync();
        using (channel)
        {
            var answer = await channel.SendAsync(Run(SummerTimes, 100));

            // Unchecked means no verdict could be reached, as opposed to Refused, where the run
            // was judged and failed. Callers can tell the two apart by the error, not just the
            // text.
            Assert.Equal((false, ServiceErrors.Unchecked), (answer.Ok, answer.Error));
            Assert.Equal("the run could not be checked: this server has no run checker", answer.Reason);
            Assert.Null((await channel.SendAsync(Own(SummerTimes))).Own);
        }
    }

    [Fact]
    public async Task A_time_board_keeps_each_players_lowest_time_and_ranks_lowest_first()
    {
        using var services = Checking(EchoTime);
        var (fast, _, _) = await services.SignedInAsync("Fast");
        var (slow, _, _) = await services.SignedInAsync("Slow");
        using (fast)
        using (slow)
        {
            // Best is what the board keeps, not what was sent: 3000, then 2900 as it is lower, and
            // still 2900 after a slower 3100.
            Assert.Equal(3000, (await fast.SendAsync(Run(SummerTimes, 3000))).Best);
            Assert.Equal(2900, (await fast.SendAsync(Run(SummerTimes, 2900))).Best);
            Assert.Equal(2900, (await fast.SendAsync(Run(SummerTimes, 3100))).Best);
            Assert.Equal(3050, (await slow.SendAsync(Run(SummerTimes, 3050))).Best);

            var top = await slow.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = SummerTimes, Start = ServiceOps.StartAtTop, Rows = 5 });

            Assert.Equal([("Fast", 2900L, 1L), ("Slow", 3050L, 2L)], top.Rows!.Select(r => (r.Name, r.Value, r.Rank)));
            // The page starts at the top, yet Own describes the player who asked, here Slow in
            // second place.
            Assert.Equal(2, top.Own!.Rank);
        }
    }

    /// <summary>Answers as the game's checker does for a reproduced daily run, with the distance written in the fixture run as "cm".</summary>
    private const string EchoDistance = """echo 'Replay check: no finish'; sed -n 's/.*"day":"\([0-9-]*\)".*"cm":\([0-9]*\).*/Replay check: daily \1 distance \2 cm/p' "$2" """;

    [Fact]
    public async Task A_days_board_keeps_each_players_farthest_distance_ranks_farthest_first_and_is_that_days_alone()
    {
        // Read once, so both board ids and the day written into the runs agree even if midnight
        // passes during the test.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var board = FlipHaul.GameServices.Catalogue.ServiceCatalogue.DailyBoardId(today);
        var yesterday = FlipHaul.GameServices.Catalogue.ServiceCatalogue.DailyBoardId(today.AddDays(-1));
        using var services = Checking(EchoDistance);
        var (far, _, _) = await services.SignedInAsync("Far");
        var (near, _, _) = await services.SignedInAsync("Near");
        using (far)
        using (near)
        {
            Assert.Equal(30_000, (await far.SendAsync(Daily(board, today, 30_000))).Best);
            Assert.Equal(41_000, (await far.SendAsync(Daily(board, today, 41_000))).Best);
            // The order is the reverse of a time board: 41,000 replaces 30,000, and a shorter
            // 20,000 changes nothing.
            Assert.Equal(41_000, (await far.SendAsync(Daily(board, today, 20_000))).Best);
            Assert.Equal(35_000, (await near.SendAsync(Daily(board, today, 35_000))).Best);

            var top = await near.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = board, Start = ServiceOps.StartAtTop, Rows = 5 });

            Assert.Equal([("Far", 41_000L, 1L), ("Near", 35_000L, 2L)], top.Rows!.Select(r => (r.Name, r.Value, r.Rank)));
            Assert.Null((await far.SendAsync(Own(yesterday))).Own);
            // 99,000 would beat the kept 41,000, so if a plain score without its run were taken,
            // the read below would show it.
            var plain = await far.SendAsync(new ServiceRequest { Op = ServiceOps.ReportScore, Board = board, Value = 99_000 });
            Assert.False(plain.Ok);
            Assert.Equal(41_000, (await far.SendAsync(Own(board))).Own!.Value);
        }
    }

    /// <summary>
    /// The script's pattern expects "day" before "cm", so the order of these keys matters. A
    /// distance of 30,000 ends the run with "cm":30000 and is printed back as that distance.
    /// </summary>
    private static ServiceRequest Daily(string board, DateOnly day, long centimetres) => Run(
        board, centimetres, $"{{\"stage\":\"daily-run\",\"day\":\"{day:yyyy-MM-dd}\",\"cm\":{centimetres}}}");

    /// <summary>
    /// Several rows sit just past a bound: 0 steps where 1 is the least, 45,001 where 45,000 is the
    /// most, and one character over the run limit. The row without a run builds its request by hand
    /// because Run would fill in a default. In the last row the checker reports 12 steps against a
    /// claim of 10.
    /// </summary>
    public static TheoryData<ServiceRequest, string, string> Refusals => new()
    {
        { Score(SummerTimes, 10), ServiceErrors.BadRequest, "Summer Best Time takes only times sent with their run" },
        { Run("leaderboard_crown_summer", 10), ServiceErrors.BadRequest, "'leaderboard_crown_summer' is not a best-time board" },
        { Run(SummerTimes, 0), ServiceErrors.BadRequest, "a best time is at least one step" },
        { Run(SummerTimes, 45_001), ServiceErrors.Refused, "more than Summer Best Time can reach (45000)" },
        { new ServiceRequest { Op = ServiceOps.ReportRun, Board = SummerTimes, Value = 10 }, ServiceErrors.BadRequest, "a best time needs its run" },
        { Run(SummerTimes, 10, new string(' ', ProtocolLimits.MaxRunChars + 1)), ServiceErrors.BadRequest, "at most 65536 characters" },
        { Run(SummerTimes, 10, "[1, 2]"), ServiceErrors.Refused, "the run is not a kept run in JSON" },
        { Run(SummerTimes, 10, "{\"stage\":\"stage-city\",\"t\":10}"), ServiceErrors.Refused, "the run was driven on 'stage-city', not on stage-summer" },
        { Run(SummerTimes, 10, "{\"stage\":\"stage-summer\",\"t\":12}"), ServiceErrors.Refused, "the run finishes in 12 steps, not the 10 claimed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_best_time_that_does_not_fit_its_run_or_board_is_refused_with_the_reason(ServiceRequest request, string error, string reason)
    {
        // The checker works and echoes the run's own time, so a refusal comes from the request and
        // not from a missing or failing checker.
        using var services = Checking(EchoTime);
        var (channel, _, _) = await services.SignedInAsync();
        using (channel)
        {
            var answer = await channel.SendAsync(request);

            Assert.Equal((false, error), (answer.Ok, answer.Error));
            Assert.Contains(reason, answer.Reason, StringComparison.Ordinal);
            // A refusal must store nothing either, so the player still has no entry on the time
            // board.
            Assert.Null((await channel.SendAsync(Own(SummerTimes))).Own);
        }
    }

    /// <summary>
    /// Text and exit code have to agree. A finish time with exit 1 is no verdict, even though its
    /// 10 steps match the claim, and neither is exit 0 with an unknown line. In the second row $2
    /// is the path of the run file; the player's reason says "the run" in its place, so the
    /// server's path is not shown.
    /// </summary>
    public static TheoryData<string, string, string> CheckerAnswers => new()
    {
        { "echo 'Replay check: refused: the truck state differs from step 50 on'; exit 1", ServiceErrors.Refused, "the run does not reproduce: the truck state differs from step 50 on" },
        { "echo \"Replay check: '$2' cannot be used: bad format\" >&2; exit 1", ServiceErrors.Refused, "the run does not reproduce: the run cannot be read: bad format" },
        { "echo 'Replay check: no finish'", ServiceErrors.Refused, "the run does not finish" },
        { "echo 'Replay check: finish time 10 steps'; exit 1", ServiceErrors.Unchecked, "the run could not be checked: the run checker failed" },
        { "echo 'something else'; exit 0", ServiceErrors.Unchecked, "the run could not be checked: the run checker failed" },
        { "kill -9 $$", ServiceErrors.Unchecked, "the run could not be checked: the run checker failed" },
    };

    [Theory]
    [MemberData(nameof(CheckerAnswers))]
    public async Task Only_the_checkers_clear_verdict_counts_and_anything_else_could_not_be_checked(string checker, string error, string reason)
    {
        using var services = Checking(checker);
        var (channel, _, _) = await services.SignedInAsync();
        using (channel)
        {
            var answer = await channel.SendAsync(Run(SummerTimes, 10));

            Assert.Equal((false, error), (answer.Ok, answer.Error));
            // Compared whole, so additional checker output leaking into the player's reason would
            // fail the test.
            Assert.Equal(reason, answer.Reason);
        }
    }

    [Fact]
    public async Task A_checker_over_its_time_is_killed_with_its_children_and_the_run_could_not_be_checked()
    {
        var pids = Path.Combine(Path.GetTempPath(), "fliphaul-checker-" + Guid.NewGuid().ToString("N"));
        // The shell starts a child, records its process id ($!) and waits, so both outlive the 500
        // ms limit. Killing the shell alone would leave the sleep running.
        using var services = Checking($"sleep 60 & echo $! > '{pids}'; wait", limits => limits with { Timeout = TimeSpan.FromMilliseconds(500) });
        var (channel, _, _) = await services.SignedInAsync();
        using (channel)
        {
            var watch = Stopwatch.StartNew();
            var answer = await channel.SendAsync(Run(SummerTimes, 10), TimeSpan.FromSeconds(20));

            // 15 seconds is well under the child's 60, so the answer cannot have come from the
            // script ending by itself.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"the answer took {watch.Elapsed}");
            Assert.Equal((ServiceErrors.Unchecked, "the run could not be checked: the check took longer than 0.5 s"), (answer.Error, answer.Reason));
            var sleeper = int.Parse(File.ReadAllText(pids).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            File.Delete(pids);
            // The child's parent was killed as well, so it may stay a zombie until something reaps
            // it; the helper counts that as ended.
            Assert.True(ProcessEnd.Within5Seconds(sleeper), "the checker's child still runs");
        }
    }

    [Fact]
    public async Task Checks_beyond_the_concurrency_cap_wait_their_turn_and_then_could_not_be_checked()
    {
        var log = Path.Combine(Path.GetTempPath(), "fliphaul-checker-" + Guid.NewGuid().ToString("N"));
        // The two running checks take at least 1.5 s while a third waits only 300 ms, so its wait
        // runs out before a place is free.
        using var services = Checking($"echo start >> '{log}'; sleep 1.5; echo end >> '{log}'; {EchoTime}",
            limits => limits with { MaxConcurrent = 2, QueueWait = TimeSpan.FromMilliseconds(300) });
        var players = new List<FlipHaul.GameServices.Client.ServiceChannel>();
        // Three different players are needed: a second check by the same player would be refused
        // for that reason before the shared cap mattered.
        for (var i = 0; i < 3; i++)
        {
            players.Add((await services.SignedInAsync($"P{i}")).Channel);
        }

        var answers = await Task.WhenAll(players.Select(p => p.SendAsync(Run(SummerTimes, 100), TimeSpan.FromSeconds(20))));

        Assert.Equal(2, answers.Count(a => a.Ok));
        // Which of the three loses is a race, so the test counts results and does not name a
        // player.
        Assert.Equal("the run could not be checked: every run checker is busy", Assert.Single(answers, a => !a.Ok).Reason);
        var lines = File.ReadAllLines(log);
        File.Delete(log);
        // Two starts show that the third run was turned away without its script being launched.
        Assert.Equal(2, lines.Count(l => l == "start"));
        players.ForEach(p => p.Dispose());
    }

    [Fact]
    public async Task A_player_has_one_check_at_a_time_and_a_small_budget_shared_by_all_their_connections()
    {
        // At 0.0001 a second one check takes 10,000 seconds to earn back, so the budget of two is
        // not refilled during the test. The half second sleep keeps the first check busy while the
        // other arrives.
        using var services = Checking($"sleep 0.5; {EchoTime}", limits => limits with { Burst = 2, PerSecond = 0.0001 });
        var (first, id, secret) = await services.SignedInAsync();
        using var second = await services.ConnectAsync();
        // Signs in with the same id and secret, so two connections belong to one player.
        Assert.True((await second.SendAsync(SignIn(id, secret, "Tester"))).Ok);
        using (first)
        {
            var both = await Task.WhenAll(first.SendAsync(Run(SummerTimes, 100), TimeSpan.FromSeconds(20)), second.SendAsync(Run(SummerTimes, 90), TimeSpan.FromSeconds(20)));
            Assert.Single(both, a => a.Ok);
            // Either connection may win, so the test asks for one success and one refusal without
            // saying which.
            Assert.Equal("a run of yours is being checked; send the next when it is done", Assert.Single(both, a => !a.Ok).Reason);

            // This is the second check from a budget of two. It succeeds only if the request
            // refused as busy cost nothing; the next one, for 70, is then over the budget.
            Assert.True((await second.SendAsync(Run(SummerTimes, 80), TimeSpan.FromSeconds(20))).Ok);
            var over = await first.SendAsync(Run(SummerTimes, 70), TimeSpan.FromSeconds(20));

            Assert.Equal(ServiceErrors.RateLimited, over.Error);
            // 80 beats whichever of 100 and 90 was kept first, and the 70 refused for its rate
            // must not have replaced it.
            Assert.Equal(80, (await first.SendAsync(Own(SummerTimes))).Own!.Value);
            var (other, _, _) = await services.SignedInAsync("Other");
            using (other)
            {
                // Another player's check still goes through, so the used-up budget belongs to the
                // player and not to the server.
                Assert.True((await other.SendAsync(Run(SummerTimes, 60), TimeSpan.FromSeconds(20))).Ok);
            }
        }
    }

    [Fact]
    public async Task A_run_up_to_its_own_bound_travels_in_one_request_and_is_checked()
    {
        using var services = Checking(EchoTime);
        var (channel, _, _) = await services.SignedInAsync();
        using (channel)
        {
            // A kept run's quotes grow six-fold when it travels inside a request; its list of state
            // hashes has the most of them. The largest run the game keeps, made of hashes, must fit.
            var hashes = new List<string>();
            // Each hash takes 19 characters: 16 digits, two quotes and a comma. With a limit of
            // 65,536 the loop stops at 3,446 hashes, and the 64 held back leave room for the rest
            // of the JSON.
            while (hashes.Count * 19 < ProtocolLimits.MaxRunChars - 64)
            {
                hashes.Add("0123456789abcdef");
            }

            var run = $"{{\"stage\":\"stage-summer\",\"t\":123,\"hashes\":[{string.Join(',', hashes.Select(h => $"\"{h}\""))}]}}";
            // Guards the fixture itself. With a limit of 65,536 the run is 65,517 characters long;
            // if the wrapping or the limit changed, this would fail before a run that is too small
            // passed unnoticed.
            Assert.InRange(run.Length, ProtocolLimits.MaxRunChars - 100, ProtocolLimits.MaxRunChars);

            var answer = await channel.SendAsync(Run(SummerTimes, 123, run), TimeSpan.FromSeconds(20));

            Assert.True(answer.Ok, answer.Reason);
        }
    }

    /// <summary>
    /// Each case lacks one of the two conditions for a large request: the first sends a run's
    /// operation without signing in, the second is signed in but sends a plain score.
    /// </summary>
    [Theory]
    [InlineData(false, ServiceOps.ReportRun)]
    [InlineData(true, ServiceOps.ReportScore)]
    public async Task A_request_over_4_KiB_is_refused_unless_a_signed_in_player_sends_a_run(bool signIn, string op)
    {
        using var services = Checking(EchoTime);
        using var channel = signIn ? (await services.SignedInAsync("Big")).Channel : await services.ConnectAsync();

        // The name alone fills the whole limit, so the remaining fields push the request over it.
        var answer = await channel.SendAsync(new ServiceRequest { Op = op, Board = SummerTimes, Value = 5, Name = new string('x', ProtocolLimits.MaxRequestBytes) });

        Assert.Equal(ServiceErrors.BadRequest, answer.Error);
        Assert.Contains("not a signed-in player's best time with its run", answer.Reason, StringComparison.Ordinal);
        // The refusal must also reach the server's log, so an operator can see it and not just the
        // sender.
        Assert.Contains(services.Captured.Entries, e => e.Message.Contains("refused a request of", StringComparison.Ordinal));
    }

    private static RunningServices Checking(string script, Func<RunCheckLimits, RunCheckLimits>? limits = null) =>
        new(configure: options =>
        {
            // The "checker" after the script becomes $0, so the option the server adds is $1 and
            // the run file is $2, which is what the scripts read.
            options.RunChecker = ["/bin/sh", "-c", script, "checker"];
            // These scripts answer as "--replay-check FILE" does, one process a check.
            var fileChecks = options.RunCheckLimits with { Resident = false };
            // A test's changes are applied on top of the one-process setting, so a limits function
            // that uses "with" keeps it without having to mention it.
            options.RunCheckLimits = limits?.Invoke(fileChecks) ?? fileChecks;
        });

    /// <summary>
    /// By default the run's own "t" equals the claimed steps, so EchoTime confirms the claim:
    /// Run(board, 100) carries "t":100. A test that wants a mismatch passes its own run.
    /// </summary>
    private static ServiceRequest Run(string board, long steps, string? run = null) =>
        new() { Op = ServiceOps.ReportRun, Board = board, Value = steps, Run = run ?? $"{{\"stage\":\"stage-summer\",\"t\":{steps}}}" };

    /// <summary>
    /// Asks for one row starting at the player; the tests read Own from the reply, which is null
    /// while the player has no entry on that board.
    /// </summary>
    private static ServiceRequest Own(string board) => new() { Op = ServiceOps.LoadScores, Board = board, Start = ServiceOps.StartAtPlayer, Rows = 1 };
}
