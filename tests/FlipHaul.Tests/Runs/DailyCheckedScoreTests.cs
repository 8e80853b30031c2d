/*
 * Sends a daily run and forgeries of it to a server process that replays runs, then loads the
 * board as the same player. The fixture fixes the day from the UTC clock, drives one run of that
 * day to its end and starts the server, and the tests share all three. Board ids are worked out
 * from that day, and scores are the run's distance in centimetres. Each test case signs in as a
 * new player, so an own entry can come from that case alone.
 */
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Runs;
using FlipHaul.Tests.Services;

namespace FlipHaul.Tests.Runs;

/// <summary>
/// Daily runs sent to a real server process that replays them with the built game: the untouched run
/// goes on its own day's board with the distance it reaches, every forgery is refused with its reason.
/// </summary>
public sealed class DailyCheckedScoreTests : IClassFixture<DailyCheckedScoreTests.CheckingServer>
{
    private static readonly TimeSpan CheckTime = TimeSpan.FromSeconds(60);
    private readonly CheckingServer _server;

    public DailyCheckedScoreTests(CheckingServer server) => _server = server;

    /// <summary>
    /// Parsed from the fixture's stored day and not read from the clock again, so it still names
    /// the recorded run's day if midnight passes during the tests.
    /// </summary>
    private static DateOnly Today => DateOnly.ParseExact(CheckingServer.Day, DailyRun.DayFormat);

    /// <summary>
    /// The first two names must stay the same as those in DailyRunPlayed.Tampered, which makes
    /// these two changes.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "one input changed", "the run does not reproduce: the truck's state differs" },
        { "driven on past its wreck", "the run does not reproduce: the run holds" },
        { "a farther distance claimed", "not the" },
        { "sent to the next day's board", $"not of {Today.AddDays(1):yyyy-MM-dd}" },
        { "sent to a closed day's board", "is not open" },
        { "sent to a stage's time board", "the run was driven on 'daily-run', not on stage-summer" },
        { "renamed to another day", "stage content this game does not know" },
    };

    [Fact]
    public async Task The_untouched_daily_run_goes_on_its_days_board_only_with_the_distance_it_reaches()
    {
        var run = _server.Daily.Run;
        var score = DailyRun.Score(run.distance);
        using var channel = await _server.SignedInAsync();

        var answer = await channel.SendAsync(RunReport(ServiceCatalogue.DailyBoardId(Today), score, run.ToJson()), CheckTime);

        Assert.True(answer.Ok, answer.Reason);
        Assert.Equal(score, answer.Best);
        var own = await channel.SendAsync(Load(ServiceCatalogue.DailyBoardId(Today)));
        Assert.Equal(score, own.Own!.Value);
        var tomorrow = await channel.SendAsync(Load(ServiceCatalogue.DailyBoardId(Today.AddDays(1))));
        // Checks that the load itself worked, so that a failed answer cannot pass for a board
        // without an entry.
        Assert.True(tomorrow.Ok, tomorrow.Reason);
        Assert.Null(tomorrow.Own);
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_daily_run_is_refused_with_the_reason_and_not_put_on_a_board(string forgery, string reason)
    {
        var board = ServiceCatalogue.DailyBoardId(Today);
        var run = RunRecording.Parse(_server.Daily.Run.ToJson());
        var claimed = DailyRun.Score(run.distance);
        switch (forgery)
        {
            case "one input changed" or "driven on past its wreck":
                // The claim is worked out again from the changed run. Driving on adds 30 m, so the
                // value sent agrees with the recording and the replay has to find the difference.
                run = DailyRunTests.DailyRunPlayed.Tampered(run, forgery);
                claimed = DailyRun.Score(run.distance);
                break;
            case "a farther distance claimed":
                // Scores count centimetres, so this claims 5 m more than the recording holds.
                claimed += 500;
                break;
            case "sent to the next day's board":
                board = ServiceCatalogue.DailyBoardId(Today.AddDays(1));
                break;
            case "sent to a closed day's board":
                // Five days back is a closed board, while the next day's board is open and refuses
                // the run for its day instead.
                board = ServiceCatalogue.DailyBoardId(Today.AddDays(-5));
                break;
            case "sent to a stage's time board":
                board = "leaderboard_time_summer";
                break;
            case "renamed to another day":
                // Day and board both say tomorrow, but the recorded content still belongs to
                // today's ground, and that is the reason expected.
                run.day = Today.AddDays(1).ToString(DailyRun.DayFormat, System.Globalization.CultureInfo.InvariantCulture);
                board = ServiceCatalogue.DailyBoardId(Today.AddDays(1));
                break;
        }

        using var channel = await _server.SignedInAsync();

        var answer = await channel.SendAsync(RunReport(board, claimed, run.ToJson()), CheckTime);

        Assert.False(answer.Ok);
        Assert.Equal(ServiceErrors.Refused, answer.Error);
        Assert.Contains(reason, answer.Reason, StringComparison.Ordinal);
        var own = await channel.SendAsync(Load(board));
        Assert.Null(own.Own);
    }

    private static ServiceRequest RunReport(string board, long value, string run) => new() { Op = ServiceOps.ReportRun, Board = board, Value = value, Run = run };

    private static ServiceRequest Load(string board) => new() { Op = ServiceOps.LoadScores, Board = board, Start = ServiceOps.StartAtPlayer, Rows = 1 };

    /// <summary>A daily run of today (the server's day) and a server process that checks runs with the built game.</summary>
    public sealed class CheckingServer : IDisposable
    {
        /// <summary>
        /// Static, because the forgery table needs the day without a fixture instance, and set
        /// once, so that run, boards and reasons agree on it.
        /// </summary>
        public static readonly string Day = DailyRun.DayOf(DateTime.UtcNow);

        private readonly string _folder = Directory.CreateTempSubdirectory("fliphaul-daily-checked-").FullName;

        public CheckingServer()
        {
            // Driven until the judge ends it (the longest kept run at most), as the forgeries need a run that ended.
            Daily = new RecordedRun(DailyRun.SceneName, 2, seconds: 900f, day: Day);
            Process = new ServerProcess(Path.Combine(_folder, "services.db"), 0, "--run-checker", Path.Combine(AppContext.BaseDirectory, "FlipHaul.dll"));
        }

        internal RecordedRun Daily { get; }

        internal ServerProcess Process { get; }

        /// <summary>A connection signed in as a new player (each has its own budget of checks).</summary>
        public Task<ServiceChannel> SignedInAsync() => Process.SignInNewPlayerAsync("Daily");

        public void Dispose()
        {
            // The server is stopped before the folder that holds its database is deleted.
            Process.Dispose();
            Daily.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }
}
