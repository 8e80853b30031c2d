/*
 * Runs the server program as a child process and judges it by its exit code and its printed
 * output. The argument tests start it and wait for it to end; the session test also drives two
 * headless games against it, a browser and a host, before sending SIGTERM. The exit codes told
 * apart are 0 for help and a clean stop, 1 for a port that cannot be taken and 2 for bad
 * arguments.
 */
using System.Globalization;
using System.Net;
using Engine.Core;
using Engine.Hosting;
using Net.Lobby;
using Net.Sessions;
using Net.Transport;

namespace FlipHaul.Server.Tests;

/// <summary>The server program as a real process on loopback.</summary>
[Collection(Lobby.LobbyProgramsCollection.Name)]
public sealed class ServerProgramTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    [Theory]
    [InlineData(new[] { "--port", "99999" }, "'--port' must be a whole number from 0 to 65535, not '99999'")]
    [InlineData(new[] { "--bind", "nowhere" }, "'--bind' must be an IP address")]
    [InlineData(new[] { "--colour" }, "unknown option '--colour'")]
    public void Bad_arguments_end_the_program_with_exit_code_2_and_the_reason(string[] args, string reason)
    {
        using var server = Programs.Server(args);
        // Waiting for the exit comes first, so the output is not searched while the program is
        // still running.
        Assert.Equal(2, server.WaitForExit(Limit));
        Assert.Contains(reason, server.Output, StringComparison.Ordinal);
        // Contained rather than leading, since the reason is printed as well; the help test
        // requires the output to start with the usage.
        Assert.Contains(ServerCommandLine.Usage, server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        using var server = Programs.Server("--help");
        Assert.Equal(0, server.WaitForExit(Limit));
        Assert.StartsWith(ServerCommandLine.Usage, server.Output.Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_server_lists_a_published_session_to_a_lobby_client_and_stops_cleanly_on_sigterm()
    {
        using var server = Programs.Server("--port", "0", "--bind", "127.0.0.1", "--services-port", "0");
        // The server picked its own port, so the number is read from its output; that also holds
        // the games back until it has started.
        var port = int.Parse(server.WaitForLine(@"started on port (\d+)", Limit).Groups[1].Value, CultureInfo.InvariantCulture);
        var settings = NetworkSettings.ForLoopbackTests(port);
        settings.StartEmbeddedLobby = false;

        var (browserHost, browser) = NewHandle("Browser");
        var (gameHost, game) = NewHandle("Game");
        var joined = browser.JoinSessionLobby("Downtown", settings);
        StepUntil([browserHost, gameHost], () => joined.IsCompleted, "the lobby join");
        var join = ResultOf(joined);
        Assert.True(join.Ok, $"{join.ErrorMessage}\nthe lobby client logged:\n{Logged(browserHost)}\nthe server printed:\n{server.Output}");

        gameHost.Engine.MakeCurrent();
        var hosting = game.StartGame(new SessionStartArgs
        {
            Mode = SessionMode.Host,
            SessionName = "NightRace",
            LobbyName = "Downtown",
            PlayerCount = 6,
            Address = IPAddress.Loopback,
            Settings = settings,
        });
        // The host's start completes on a frame of its own, which may come after the browser's list shows the session.
        StepUntil([browserHost, gameHost], () => browser.Sessions.Any(s => s.Name == "NightRace") && hosting.IsCompleted, "the session in the list");
        Assert.True(ResultOf(hosting).Ok);
        // Single also checks that the session is listed once and that nothing else is in the
        // lobby.
        var listed = browser.Sessions.Single();
        // One player is the host alone. The listed port must be the game's own and not the lobby
        // server's, as players connect to the game there.
        Assert.Equal((1, 6, "127.0.0.1", game.LocalPort), (listed.PlayerCount, listed.MaxPlayers, listed.HostAddress, listed.HostPort));
        server.WaitForLine("session 'NightRace' opened in lobby 'Downtown'", Limit);

        // Both games are still connected at this point, which gives the 1 session and 2 clients in
        // the stopping line. Shutting their engines down earlier would change those counts.
        server.Terminate();
        // A process ended by the signal itself would not report 0, so this shows that the server
        // handled it.
        Assert.Equal(0, server.WaitForExit(Limit));
        Assert.Contains("FlipHaul lobby server stopping (1 sessions, 2 clients)", server.Output, StringComparison.Ordinal);
        foreach (var host in new[] { gameHost, browserHost })
        {
            host.Engine.MakeCurrent();
            host.Engine.Shutdown();
        }
    }

    [Fact]
    public void A_port_already_taken_ends_the_second_server_with_exit_code_1()
    {
        using var first = Programs.Server("--port", "0", "--bind", "127.0.0.1", "--services-port", "0");
        // The first server must have announced its port before the second starts, or the second
        // might win it. The number stays text because it goes straight back into the arguments.
        var port = first.WaitForLine(@"started on port (\d+)", Limit).Groups[1].Value;
        // The services port is left to the system again, so the lobby port is the only one that
        // can clash.
        using var second = Programs.Server("--port", port, "--bind", "127.0.0.1", "--services-port", "0");
        Assert.Equal(1, second.WaitForExit(Limit));
        Assert.Contains($"could not listen on 127.0.0.1:{port}", second.Output, StringComparison.Ordinal);
    }

    private static (HeadlessHost Host, SessionHandle Handle) NewHandle(string name)
    {
        var host = new HeadlessHost();
        var obj = new GameObject(name);
        host.Engine.DontDestroyOnLoad(obj);
        return (host, obj.AddComponent<SessionHandle>());
    }

    private static string Logged(HeadlessHost host) => string.Join('\n', host.Capture.Entries.Select(e => $"{e.Level} {e.Message}"));

    /// <summary>The result of a task the frame loop already completed.</summary>
    private static T ResultOf<T>(Task<T> task)
    {
        // An unfinished task would block the thread that steps the frames, so it fails here
        // instead of hanging.
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }

    private static void StepUntil(HeadlessHost[] hosts, Func<bool> condition, string what)
    {
        // Bounded by frames and not by Limit: 2000 rounds with a sleep of at least about 1 ms
        // each, so roughly 2 s or more depending on the system's timer.
        for (var frame = 0; frame < 2000 && !condition(); frame++)
        {
            foreach (var host in hosts)
            {
                host.Step();
            }

            Thread.Sleep(1);
        }

        Assert.True(condition(), $"timed out waiting for {what}");
    }
}
