/*
 * Sends recorded Summer runs to a server process started with a run checker, then reads the time
 * board to see what the report left there. The fixture drives one run and starts one server, which
 * the online tests share, each signing in as a new player so that scores do not mix. Forgeries are
 * made on a parsed copy of the shared run. The offline test starts server processes of its own,
 * and the last test plays a fresh run with the game's services signed in.
 */
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Runs;
using FlipHaul.Services.Client;
using FlipHaul.Tests.Services;

namespace FlipHaul.Tests.Runs;

/// <summary>
/// Best times sent to a real server process that replays them with the built game before they go on
/// a stage's time board: the untouched run is taken, every forgery refused with its reason.
/// </summary>
public sealed class CheckedScoreTests : IClassFixture<CheckedScoreTests.CheckingServer>
{
    private const string SummerTimes = "leaderboard_time_summer";
    private const string WinterTimes = "leaderboard_time_winter";
    private readonly CheckingServer _server;

    public CheckedScoreTests(CheckingServer server) => _server = server;

    /// <summary>
    /// The first value picks the case in the test's switch, the second is a fragment that the
    /// server's reason must contain. "not a run" has no case there: its text is chosen after the
    /// switch.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "one input changed", "the run does not reproduce: the truck's state differs" },
        { "a faster time claimed", "not the" },
        { "the run's own finish moved earlier", "the run does not reproduce: the run claims a finish at" },
        { "sent to another stage's board", "the run was driven on 'stage-summer', not on stage-winter" },
        { "renamed to another stage", "stage content this game does not know" },
        { "unknown stage content", "stage content this game does not know" },
        { "not a run", "the run cannot be read" },
    };

    [Fact]
    public async Task The_untouched_best_run_goes_on_its_stage_time_board()
    {
        var run = _server.Summer.Run;
        // Checked first, so that a pilot who missed the finish is reported as that and not as a
        // null finish time further down.
        Assert.True(run.finished, $"the pilot did not finish Summer in {run.steps} steps");
        using var channel = await _server.SignedInAsync();

        var answer = await channel.SendAsync(RunReport(SummerTimes, run.FinishTimedSteps!.Value, run.ToJson()), CheckTime);

        Assert.True(answer.Ok, answer.Reason);
        Assert.Equal(run.FinishTimedSteps, (int?)answer.Best);
        // Reads the board back as the same player, which shows that the time was stored and not
        // just acknowledged.
        var board = await channel.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = SummerTimes, Start = ServiceOps.StartAtPlayer, Rows = 5 });
        Assert.Equal(run.FinishTimedSteps!.Value, board.Own!.Value);
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_best_time_is_refused_with_the_reason_and_not_put_on_the_board(string forgery, string reason)
    {
        // The trip through JSON gives a separate copy. The cases below write into the run, and the
        // fixture's own run is shared with other tests.
        var run = RunRecording.Parse(_server.Summer.Run.ToJson());
        var board = SummerTimes;
        long claimed = run.FinishTimedSteps!.Value;
        string text;
        switch (forgery)
        {
            case "one input changed":
                var commands = run.DecodeCommands();
                var at = commands.Count / 2;
                // Gas turns to Brake and anything else to Gas, so the command is sure to differ.
                // The step count stays the same, which leaves the recorded state hashes to give
                // the change away.
                commands[at] = commands[at] with { Drive = commands[at].Drive == FlipHaul.Driving.RunDrive.Gas ? FlipHaul.Driving.RunDrive.Brake : FlipHaul.Driving.RunDrive.Gas };
                run.commands = RunCommandCodec.Encode(commands);
                break;
            case "a faster time claimed":
                // The recording stays true and just the value sent beside it drops by 50 steps, so
                // the refusal has to come from comparing the two.
                claimed -= 50;
                break;
            case "the run's own finish moved earlier":
                // Finish, step count, commands and claimed time all move by one step, so the
                // report agrees with itself. The replay still finishes at the old step, which is
                // what the expected reason speaks of.
                run.finishSteps -= 1;
                run.steps -= 1;
                run.commands = RunCommandCodec.Encode(run.DecodeCommandsUpTo(run.steps));
                claimed -= 1;
                break;
            case "sent to another stage's board":
                board = WinterTimes;
                break;
            case "renamed to another stage":
                // Stage name and board now agree with each other, but the content value recorded
                // for Summer is kept and does not fit the new name.
                run.stage = "stage-winter";
                board = WinterTimes;
                break;
            case "unknown stage content":
                run.content = new string('0', 64);
                break;
        }

        // Here "steps" holds a word where a number belongs, so the text cannot be read as a run.
        text = forgery == "not a run" ? "{\"stage\":\"stage-summer\",\"steps\":\"many\"}" : run.ToJson();
        using var channel = await _server.SignedInAsync();

        var answer = await channel.SendAsync(RunReport(board, claimed, text), CheckTime);

        Assert.False(answer.Ok);
        Assert.Equal(ServiceErrors.Refused, answer.Error);
        Assert.Contains(reason, answer.Reason, StringComparison.Ordinal);
        // Asks the board that the forgery was sent to, which is Winter's in two cases. The player
        // is new, so an empty own entry means this report stored nothing.
        var own = await channel.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = board, Start = ServiceOps.StartAtPlayer, Rows = 1 });
        Assert.Null(own.Own);
    }

    [Fact]
    public void A_best_run_made_offline_is_kept_to_send_and_reaches_the_time_board_when_the_server_is_back()
    {
        var run = _server.Summer.Run;
        var steps = run.FinishTimedSteps!.Value;
        var folder = Directory.CreateTempSubdirectory("fliphaul-offline-").FullName;
        try
        {
            // Kept in a method of its own so that its rig and server are disposed before the pools
            // are cleared and the folder is deleted.
            OfflineBestRunReachesTheServer(Path.Combine(folder, "services.db"), run.ToJson(), steps);
        }
        finally
        {
            // Pooled connections can keep the database file open, and on Windows an open file
            // stops the folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void OfflineBestRunReachesTheServer(string database, string run, int steps)
    {
        int port;
        // This server just yields a port and is stopped at once. The rig is then pointed at an
        // address with no server behind it, which is why sign-in succeeds below while the client
        // is not online.
        using (var first = new ServerProcess(database))
        {
            port = first.Port;
        }

        using var rig = new ServicesRig(server: ServerProcess.AddressFor(database, port));
        // A short retry interval, to let the client find the restarted server well within the 20
        // seconds allowed below.
        rig.Services.RetrySeconds = 0.2;
        Assert.Equal(SignInStatus.Success, rig.SignIn());
        Assert.False(rig.Client.IsOnline);

        rig.Client.ReportBestRun(steps, SummerTimes, run, _ => { });
        rig.Settle();

        // The waiting run is a file named after its board. While offline, the file must exist and
        // the client's own load must already show the new time.
        var pending = Path.Combine(rig.Folder, PendingRuns.FolderName, SummerTimes + ".json");
        Assert.True(File.Exists(pending));
        Assert.Equal(steps, rig.Load(SummerTimes, ScoreStart.PlayerCentered).PlayerScore!.Value);

        // Same port and database, so the client finds the server where it already looks. This one
        // has the run checker, as the kept run must be replayed before it goes on the board.
        using var again = new ServerProcess(database, port, "--run-checker", Path.Combine(AppContext.BaseDirectory, "FlipHaul.dll"));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Settling inside the loop lets the client do its work while the test waits. On a timeout
        // the assertion below fails and prints the server's output.
        while (!rig.Client.IsOnline && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            rig.Settle();
            Thread.Sleep(20);
        }

        Assert.True(rig.Client.IsOnline, again.Output);
        rig.Settle();
        var online = rig.Load(SummerTimes, ScoreStart.PlayerCentered);
        Assert.True(online.Ok);
        Assert.Equal((rig.Client.UserId, (long)steps), (online.PlayerScore!.PlayerId, online.PlayerScore.Value));
        // The pending file has to be gone once the run is on the board, or it would still be
        // waiting to be sent.
        Assert.False(File.Exists(pending), again.Output);
    }

    [Fact]
    public void A_finish_that_becomes_the_stages_best_is_sent_with_its_run_to_the_time_board()
    {
        // No request is built by hand here: the game's own service reports the finish, and the
        // test looks at that report and at the board.
        using var played = new RecordedRun("stage-summer", 7, signedIn: true);
        Assert.True(played.Run.finished, $"the pilot did not finish Summer in {played.Run.steps} steps");
        var reporter = played.Engine.FindFirst<FlipHaul.Services.InGameService>(includeInactive: true)!;
        played.Services!.Flush(TimeSpan.FromSeconds(10));

        Assert.Contains(new FlipHaul.Services.ServiceReport(SummerTimes, played.Run.FinishTimedSteps!.Value), reporter.Reports);
        ScoreLoad? load = null;
        // The callback fills in the load, which stays null until it has run. The flush and the
        // engine step therefore come before the value is read.
        played.Services.Client.LoadScores(SummerTimes, ScoreStart.PlayerCentered, 1, ScoreCollection.Public, ScoreTimeSpan.AllTime, l => load = l);
        played.Services.Flush(TimeSpan.FromSeconds(10));
        played.Engine.Step(0.02f, null);
        Assert.Equal(played.Run.FinishTimedSteps!.Value, load!.PlayerScore!.Value);
    }

    /// <summary>
    /// Given with run reports, because the server replays the whole run before it answers.
    /// </summary>
    private static readonly TimeSpan CheckTime = TimeSpan.FromSeconds(60);

    private static ServiceRequest RunReport(string board, long steps, string run) => new() { Op = ServiceOps.ReportRun, Board = board, Value = steps, Run = run };

    /// <summary>A finished Summer run and a server process that checks runs with the built game.</summary>
    public sealed class CheckingServer : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("fliphaul-checked-").FullName;

        public CheckingServer()
        {
            Summer = new TamperedRunTests.SummerRun();
            // The checker is the built game's assembly from the test's output folder, so the
            // server replays runs with the same build that drove them.
            Process = new ServerProcess(Path.Combine(_folder, "services.db"), 0, "--run-checker", Path.Combine(AppContext.BaseDirectory, "FlipHaul.dll"));
        }

        public TamperedRunTests.SummerRun Summer { get; }

        internal ServerProcess Process { get; }

        /// <summary>A connection signed in as a new player (each has its own budget of checks).</summary>
        public Task<ServiceChannel> SignedInAsync() => Process.SignInNewPlayerAsync("Checker");

        public void Dispose()
        {
            // The server goes first, as its database lies in the folder that is deleted last.
            Process.Dispose();
            Summer.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }
}
