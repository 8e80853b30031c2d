/*
 * Starts two server processes on one test database and checks that a session hosted through the
 * first shows up for a browser connected to the second, then goes once the first is killed and its
 * lease ends. The games are headless engines inside the test process, and nothing in them advances
 * unless StepUntil steps their frames. Since several engines share the process, the right one is
 * made current before it is used.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Engine.Core;
using Engine.Hosting;
using FlipHaul.Server.Lobby;
using FlipHaul.Server.Tests.Services;
using Net.Sessions;
using Net.Transport;
using TestSupport.Processes;

namespace FlipHaul.Server.Tests.Lobby;

/// <summary>Lobby server programs on one PostgreSQL database, as an operator runs them for one region.</summary>
[Collection(LobbyProgramsCollection.Name)]
public sealed class SharedLobbyProgramTests
{
    /// <summary>
    /// Given to both servers on the command line and used again in the last timing check, so the
    /// two cannot drift apart.
    /// </summary>
    private const int LeaseMs = 1500;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void A_session_hosted_through_one_process_is_listed_by_another_until_the_first_is_killed_and_its_lease_runs_out()
    {
        using var database = TestDatabase.Postgres();
        using var first = Start(database);
        using var second = Start(database);
        var (firstPort, secondPort) = (PortOf(first), PortOf(second));

        var (hostEngine, host) = NewHandle("Host");
        var (browserEngine, browser) = NewHandle("Browser");
        // The browser talks to the second server and the host to the first, so the listing can
        // reach the browser only by way of the shared database.
        var joined = browser.JoinSessionLobby("Shared Region", Settings(secondPort));
        hostEngine.Engine.MakeCurrent();
        var hosting = host.StartGame(new SessionStartArgs
        {
            Mode = SessionMode.Host,
            SessionName = "Killed Owner",
            LobbyName = "Shared Region",
            PlayerCount = 6,
            Address = IPAddress.Loopback,
            Settings = Settings(firstPort),
        });
        StepUntil([hostEngine, browserEngine], () => joined.IsCompleted && browser.Sessions.Any(s => s.Name == "Killed Owner"),
            "the session listed by the other process", () => $"host:\n{Logged(hostEngine)}\nbrowser:\n{Logged(browserEngine)}\nfirst:\n{first.Output}\nsecond:\n{second.Output}");
        Assert.True(hosting.IsCompletedSuccessfully && hosting.Result.Ok);

        first.Kill();
        var killed = Stopwatch.StartNew();

        // The host's game stops too, before its next frame: it would otherwise list its session again
        // at the killed process's port, which another test's server may take next.
        hostEngine.Engine.MakeCurrent();
        hostEngine.Engine.Shutdown();
        // Only the browser is stepped, as the host's engine has been shut down.
        StepUntil([browserEngine], () => browser.Sessions.Count == 0, "the killed process's session to go", () => $"browser:\n{Logged(browserEngine)}\nsecond:\n{second.Output}");
        // The extra second covers the expiry being noticed and the news travelling to the browser:
        // at most 2500 ms in all.
        Assert.True(killed.ElapsedMilliseconds <= LeaseMs + 1000, $"gone {killed.ElapsedMilliseconds} ms after the kill, lease {LeaseMs} ms");
        browserEngine.Engine.MakeCurrent();
        browserEngine.Engine.Shutdown();
    }

    /// <summary>
    /// Port 0 lets the system choose, so two servers can run side by side. The connection string
    /// travels in the environment, where the bare --lobby-postgres option looks for it.
    /// </summary>
    private static ChildProcess Start(TestDatabase database) =>
        new(new ChildProcessStart("FlipHaul.Server", ChildProcess.DotnetHost,
            [Path.Combine(AppContext.BaseDirectory, "FlipHaul.Server.dll"), "--port", "0", "--bind", "127.0.0.1", "--no-services", "--lobby-postgres",
                "--lobby-lease-ms", LeaseMs.ToString(CultureInfo.InvariantCulture)])
        {
            Environment = new Dictionary<string, string> { [LobbyStoreOptions.PostgresVariable] = database.ConnectionString! },
        });

    /// <summary>
    /// Also serves as the readiness check: it does not return before the server has announced its
    /// port.
    /// </summary>
    private static int PortOf(ChildProcess server) =>
        int.Parse(server.WaitForLine(@"started on port (\d+)", Limit).Groups[1].Value, CultureInfo.InvariantCulture);

    private static NetworkSettings Settings(int port)
    {
        var settings = NetworkSettings.ForLoopbackTests(port);
        // The lobby under test is the separate server process, so the handle's embedded one is
        // turned off.
        settings.StartEmbeddedLobby = false;
        return settings;
    }

    private static (HeadlessHost Host, SessionHandle Handle) NewHandle(string name)
    {
        var host = new HeadlessHost();
        var obj = new GameObject(name);
        host.Engine.DontDestroyOnLoad(obj);
        return (host, obj.AddComponent<SessionHandle>());
    }

    private static string Logged(HeadlessHost host) => string.Join('\n', host.Capture.Entries.Select(e => $"{e.Level} {e.Message}"));

    /// <summary>
    /// Gives each host one frame per round until the condition holds or 20 s have passed. The last
    /// host's engine is left current, so a caller that goes on with another one must make it
    /// current first.
    /// </summary>
    private static void StepUntil(HeadlessHost[] hosts, Func<bool> condition, string what, Func<string> explain)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < Limit)
        {
            foreach (var host in hosts)
            {
                host.Engine.MakeCurrent();
                host.Step();
            }

            Thread.Sleep(1);
        }

        // The condition is asked once more, so one that came true in the last round still counts.
        // The message is built on success too, so explain must be callable at any time.
        Assert.True(condition(), $"timed out waiting for {what}\n{explain()}");
    }
}
