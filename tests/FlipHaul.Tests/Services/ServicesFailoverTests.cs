using System.Diagnostics;
using FlipHaul.Services.Client;
using Xunit.Abstractions;

namespace FlipHaul.Tests.Services;

/// <summary>
/// Two server processes on one database behind one address, the game's own services clients reporting
/// to them, and one process killed at once mid-load: the clients go on through the other one, and the
/// database ends with every player's best exactly once.
/// </summary>
public sealed class ServicesFailoverTests(ITestOutputHelper output)
{
    private const string Board = "leaderboard_the_legends";
    private const int Players = 8;

    // Within the per-player burst of reports, so no report is refused for its rate.
    private const int Rounds = 30;
    // The kill comes with the last reports in flight: one lost there is not hidden by a later, larger one.
    private const int KillInRound = Rounds - 1;
    private const double RetrySeconds = 0.2;
    private static readonly TimeSpan HeldFor = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [SkippableTheory]
    [InlineData("sqlite", 0)]
    [InlineData("postgres", 0)]
    [InlineData("postgres", 1)]
    public void Killing_either_server_mid_load_loses_and_doubles_no_score(string engine, int killed)
    {
        using var database = new SharedServicesDatabase(engine);
        // The first start makes the certificate; the second finds it and serves the same one.
        using var first = database.StartServer();
        using var second = database.StartServer();
        ServerProcess[] servers = [first, second];
        using var forwarder = new TcpForwarder([first.Port, second.Port]);
        var address = new ServicesAddress("127.0.0.1", forwarder.Port, first.TrustFile);
        var rigs = Enumerable.Range(0, Players).Select(_ => new ServicesRig(address, retrySeconds: RetrySeconds)).ToArray();
        try
        {
            Assert.All(rigs, rig => Assert.Equal(SignInStatus.Success, rig.SignIn()));
            Assert.All(rigs, rig => Assert.True(rig.Client.IsOnline));

            var (taken, noticed, failover, longest) = Report(rigs, () => KillWithAnswersUnsent(forwarder, servers[killed]));

            Assert.True(servers[killed].HasExited, "the killed server still runs");
            Assert.False(servers[1 - killed].HasExited, "the surviving server ended:\n" + servers[1 - killed].Output);
            var stored = database.Scores(Board);
            var doubled = stored.GroupBy(s => s.Player).Count(g => g.Count() > 1);
            var lost = rigs.Count(rig => !stored.Contains((rig.Client.UserId, Rounds)));
            output.WriteLine($"{engine}, server {killed} killed after {KillInRound} reports a player: {Players * Rounds} reports sent, {taken} taken, "
                + $"{stored.Count} stored for {Players} players, {doubled} doubled, {lost} lost; {noticed} clients lost their server, the last of them online again {failover.TotalMilliseconds:F0} ms after the kill; "
                + $"the longest answer after the kill {longest.TotalMilliseconds:F0} ms");

            Assert.Equal(Players * Rounds, taken);
            Assert.Equal(0, doubled);
            Assert.Equal(0, lost);
            Assert.Equal(Players, stored.Count);
        }
        finally
        {
            foreach (var rig in rigs)
            {
                rig.Dispose();
            }
        }
    }

    /// <summary>
    /// The server's answers are held back a moment before it is killed: the reports it took then are
    /// stored but their games were never told, so they send them again (the fault this looks for is a
    /// report stored twice or lost between the two).
    /// </summary>
    private static void KillWithAnswersUnsent(TcpForwarder forwarder, ServerProcess server)
    {
        forwarder.HoldAnswersFrom(server.Port);
        Thread.Sleep(HeldFor);
        server.Kill();
        forwarder.Cut(server.Port);
    }

    /// <summary>
    /// Every player reports 1..Rounds, the next one as soon as the last is answered, so reports are always in
    /// flight; <paramref name="kill"/> runs once <see cref="KillInRound"/> reports a player have been answered.
    /// Returns the reports the clients took, how many clients lost their server, the time from the kill
    /// until the last of those was online again, and the longest a report sent after the kill waited for its answer.
    /// </summary>
    private static Outcome Report(ServicesRig[] rigs, Action kill)
    {
        var taken = 0;
        var answered = 0;
        var sinceKill = new Stopwatch();
        var wentOffline = new bool[rigs.Length];
        var failover = TimeSpan.Zero;
        var longestAfterKill = TimeSpan.Zero;
        void Send(ServicesRig rig, int value)
        {
            var sent = Stopwatch.GetTimestamp();
            rig.Client.ReportScore(value, Board, ok => Answered(rig, value, ok, Stopwatch.GetElapsedTime(sent)));
        }

        void Answered(ServicesRig rig, int value, bool ok, TimeSpan wait)
        {
            longestAfterKill = sinceKill.IsRunning && wait > longestAfterKill ? wait : longestAfterKill;
            answered++;
            taken += ok ? 1 : 0;
            if (value < Rounds)
            {
                Send(rig, value + 1);
            }
        }

        void Watch()
        {
            if (!sinceKill.IsRunning && answered >= rigs.Length * KillInRound)
            {
                kill();
                sinceKill.Start();
            }

            for (var i = 0; sinceKill.IsRunning && i < rigs.Length; i++)
            {
                wentOffline[i] |= !rigs[i].Client.IsOnline;
                failover = wentOffline[i] && rigs[i].Client.IsOnline && sinceKill.Elapsed > failover ? sinceKill.Elapsed : failover;
            }
        }

        foreach (var rig in rigs)
        {
            Send(rig, 1);
        }

        Pump(rigs, () => answered == rigs.Length * Rounds, "answer to every report", Watch);

        // A client that lost its server keeps what it could not send and reports it once it is back online.
        Pump(rigs, () => rigs.All(r => r.Client.IsOnline), "client back online", Watch);
        foreach (var rig in rigs)
        {
            rig.Settle();
        }

        return new(taken, wentOffline.Count(w => w), failover, longestAfterKill);
    }

    private readonly record struct Outcome(int Taken, int Noticed, TimeSpan Failover, TimeSpan LongestAfterKill);

    private static void Pump(ServicesRig[] rigs, Func<bool> done, string what, Action watch)
    {
        var elapsed = Stopwatch.StartNew();
        do
        {
            Assert.True(elapsed.Elapsed < Limit, $"No {what} within {Limit}");
            foreach (var rig in rigs)
            {
                rig.Host.Step();
            }

            watch();
            Thread.Sleep(2);
        }
        while (!done());
    }
}
