/*
 * Checks game and server together: a stage or a ServicesRig plays through its services client, and
 * OnServer reads the boards back as a second player to see what truly arrived. Tests that take the
 * server away also read the local store, which has to keep counting while offline. A restarted
 * server gets the same database path and port, so the address the client already holds leads to it
 * again and the certificate beside the database is reused. Background work has to be flushed
 * before either side is read.
 */
using Engine.Input;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Services;
using FlipHaul.Services.Client;
using FlipHaul.Tests.Stage;

namespace FlipHaul.Tests.Services;

/// <summary>The game against the real server in its own process, on loopback.</summary>
public sealed class ServerRunTests : IDisposable
{
    private const string Summer = GameServiceIds.leaderboard_crown_summer;
    private const string Legends = GameServiceIds.leaderboard_the_legends;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own database
    /// and certificate.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-server-run-" + Guid.NewGuid().ToString("N"));

    public ServerRunTests() => Directory.CreateDirectory(_folder);

    private string Database => Path.Combine(_folder, "server.db");

    [Fact]
    public void Driving_the_test_stage_to_the_finish_puts_the_finish_on_the_servers_leaderboards()
    {
        using var server = new ServerProcess(Database);
        using var stage = new StageFixture(server: server.Address);
        Assert.True(stage.Services.Client.IsOnline, server.Output);

        stage.Rig.Input.Press(Key.Right);
        // Gives up after 50 * 25 = 1250 frames and reports where the truck stood, so a truck that
        // cannot finish fails the test instead of hanging it.
        Assert.True(stage.Rig.Host.StepUntil(() => stage.Hud.FinishMenuShown, maxFrames: 50 * 25), $"stuck at x = {stage.Truck.Body!.Position.X}");
        stage.Services.Flush(TimeSpan.FromSeconds(10));

        var id = stage.Services.Client.UserId;
        // One finish makes the value 1 on both boards. The rows come from the server through
        // another player's connection, so a value held only by the game cannot satisfy this.
        Assert.Contains((id, 1L), OnServer(server, Summer));
        Assert.Contains((id, 1L), OnServer(server, Legends));
        Assert.Equal(1, stage.Store.GetInt("SummerSC"));
    }

    [Fact]
    public void A_server_whose_certificate_the_game_does_not_trust_is_not_signed_in_to_and_the_log_says_why()
    {
        using var server = new ServerProcess(Database);
        // Only the trust file is dropped; host and port stay right, so the refusal can come from
        // nothing but the certificate.
        using var stage = new StageFixture(server: server.Address with { TrustFile = null });

        Assert.False(stage.Services.Client.IsOnline);
        // Offline but authenticated: the refused connection leaves the player signed in locally,
        // which is why the finish below still counts.
        Assert.True(stage.Services.Client.IsAuthenticated);
        Assert.Contains(stage.Rig.Host.Capture.Entries, e => e.Message.Contains($"the game-services server at 127.0.0.1:{server.Port} was refused: the certificate of CN=FlipHaul game services is not trusted by this computer", StringComparison.Ordinal));
        stage.Hud.FinishActive();
        stage.Services.Flush(TimeSpan.FromSeconds(10));
        Assert.Equal(1, stage.Store.GetInt("SummerSC"));
        Assert.DoesNotContain("new player", server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_server_down_at_a_finish_nothing_is_lost_and_the_values_reach_it_when_it_is_back()
    {
        int port;
        // This server runs only to settle a free port and leave the database and certificate
        // behind. The block ends it before the stage starts, so the client finds nothing
        // listening.
        using (var first = new ServerProcess(Database))
        {
            port = first.Port;
        }

        // The address is built from path and port because no server is running to give one. The
        // short retry lets several attempts fit into BackOnline's ten seconds.
        using var stage = new StageFixture(server: ServerProcess.AddressFor(Database, port), retrySeconds: 0.2);
        Assert.False(stage.Services.Client.IsOnline);
        Assert.True(stage.Services.Client.IsAuthenticated);

        stage.Hud.FinishActive();
        stage.Services.Flush(TimeSpan.FromSeconds(10));
        Assert.Equal((1, 1), (stage.Store.GetInt("SummerSC"), stage.Store.GetInt("LegendSC")));

        // The port must be the earlier one: the client keeps trying the address it was given at
        // the start.
        using var again = new ServerProcess(Database, port);
        Assert.True(BackOnline(stage), again.Output);
        stage.Services.Flush(TimeSpan.FromSeconds(10));
        var id = stage.Services.Client.UserId;
        Assert.Contains((id, 1L), OnServer(again, Summer));

        // A second finish while online must raise the stored 1 to 2, so the client has really
        // resumed reporting and not just delivered its backlog.
        stage.Hud.FinishActive();
        stage.Services.Flush(TimeSpan.FromSeconds(10));
        Assert.Contains((id, 2L), OnServer(again, Summer));
        Assert.Contains((id, 2L), OnServer(again, Legends));
    }

    [Fact]
    public void A_server_that_stops_between_two_finishes_loses_neither()
    {
        using var server = new ServerProcess(Database);
        var port = server.Port;
        using var stage = new StageFixture(server: ServerProcess.AddressFor(Database, port), retrySeconds: 0.2);
        Assert.True(stage.Services.Client.IsOnline, server.Output);
        stage.Hud.FinishActive();
        stage.Services.Flush(TimeSpan.FromSeconds(10));

        server.Stop();
        // Ends the process before the second finish and frees the port for the next server. Stop
        // may already have disposed it and the using does so once more, so disposal has to be
        // repeatable.
        server.Dispose();
        stage.Hud.FinishActive();
        stage.Services.Flush(TimeSpan.FromSeconds(10));
        Assert.False(stage.Services.Client.IsOnline);
        Assert.Equal(2, stage.Store.GetInt("SummerSC"));

        using var again = new ServerProcess(Database, port);
        Assert.True(BackOnline(stage), $"{again.Output}\n{Logged(stage.Rig.Host)}");
        stage.Services.Flush(TimeSpan.FromSeconds(10));
        // The count is cumulative, so a single row of 2 accounts for both finishes: the one made
        // online and the one made with the server gone. The rows are read once so that the failure
        // message shows the same ones that were checked.
        var rows = OnServer(again, Summer);
        Assert.True(rows.Contains((stage.Services.Client.UserId, 2L)), $"the server holds {string.Join(", ", rows)}\n{Logged(stage.Rig.Host)}\nthe server printed:\n{again.Output}");
    }

    [Fact]
    public void A_new_install_that_keeps_the_identity_gets_its_values_back_and_keeps_them_when_offline()
    {
        using var server = new ServerProcess(Database);
        var address = server.Address;
        var first = Path.Combine(_folder, "first");
        using (var old = new ServicesRig(address, first))
        {
            old.SignIn();
            old.Report(Summer, 9);
        }

        var second = Path.Combine(_folder, "second");
        Directory.CreateDirectory(second);
        // Only the identity moves to the new folder, not the settings or scores, so the 9 found
        // below can come only from the server.
        File.Copy(Path.Combine(first, InstallIdentity.FileName), Path.Combine(second, InstallIdentity.FileName));
        using var fresh = new ServicesRig(address, second);
        // SignIn is not called here: the component, once stepped and settled, has to fetch the
        // value and put it both in the store and in its own ScoreSM.
        var restore = new Engine.Core.GameObject("Services", fresh.Engine).AddComponent<PlayGameService>();
        fresh.Host.Step();
        fresh.Settle();
        Assert.True(fresh.Store.GetInt("SummerSC") == 9 && restore.ScoreSM == 9, $"restored {fresh.Store.GetInt("SummerSC")} and {restore.ScoreSM}, not 9\n{Logged(fresh.Host)}\nthe server printed:\n{server.Output}");

        server.Stop();
        server.Dispose();
        // With the server gone, the 9 has to come from what the new install kept for itself after
        // the restore.
        var offline = fresh.Load(Summer, ScoreStart.PlayerCentered);
        Assert.False(fresh.Client.IsOnline);
        Assert.Equal(9, offline.PlayerScore?.Value);
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep their files open, which can block the delete on Windows.
        // A folder that still cannot be removed is left behind without failing the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Steps frames for up to ten seconds of real time (the client tries the server again on a real-time clock) until the client is online.</summary>
    private static string Logged(Engine.Hosting.HeadlessHost host) => string.Join('\n', host.Capture.Entries.Select(e => $"{e.Level} {e.Message}"));

    /// <summary>
    /// Returns false on timeout rather than asserting, so callers can add the server's output. The
    /// limit is checked only before a round: one begun at 9.9 s whose flush takes its full 5 s ends
    /// near 15 s and may still return true.
    /// </summary>
    private static bool BackOnline(StageFixture stage)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            stage.Rig.Host.Step();
            stage.Services.Flush(TimeSpan.FromSeconds(5));
            if (stage.Services.Client.IsOnline)
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>The board's top rows as another player sees them on the server.</summary>
    private static List<(string Id, long Value)> OnServer(ServerProcess server, string board)
    {
        // Each call signs in a fresh player who reports no score, so looking at a board adds no
        // row to it.
        using var channel = server.SignInNewPlayerAsync("Onlooker").GetAwaiter().GetResult();
        var answer = channel.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = board, Start = ServiceOps.StartAtTop, Rows = 10 }).GetAwaiter().GetResult();
        // An answer without rows throws here instead of passing for an empty board.
        return [.. answer.Rows!.Select(r => (r.PlayerId, r.Value))];
    }
}
