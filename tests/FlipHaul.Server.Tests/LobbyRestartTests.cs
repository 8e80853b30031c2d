/*
 * Hosts a session through a server process, ends that process, starts another on the same port and
 * checks that session, listing and joining all survive. Machines holds the headless games and
 * steps them together; tasks from the handles complete only while it does, so each wait goes
 * through StepUntil. The test runs in three stages: a host, a player and a browser before the
 * restart, the listing coming back after it, and then a late player joining.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Engine.Core;
using Engine.Hosting;
using Net.Sessions;
using Net.Transport;
using TestSupport.Processes;

namespace FlipHaul.Server.Tests;

/// <summary>
/// A lobby server process killed and started again on its port while a session is open: the
/// session goes on, its host lists it again, and a player who arrives afterwards finds and joins it.
/// </summary>
[Collection(Lobby.LobbyProgramsCollection.Name)]
public sealed class LobbyRestartTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public void After_a_restart_the_host_lists_its_session_again_with_its_players_and_a_new_player_joins_it()
    {
        // Port 0 lets the system choose. The number is read back below because the second server
        // must take the same one: the games' settings keep pointing to it.
        var server = StartServer("0");
        var port = int.Parse(server.WaitForLine(@"started on port (\d+)", Limit).Groups[1].Value, CultureInfo.InvariantCulture);
        var settings = NetworkSettings.ForLoopbackTests(port);
        settings.StartEmbeddedLobby = false;
        var machines = new Machines();
        // The server variable is assigned again at the restart, which a using declaration does not
        // allow, so the finally block disposes whichever process it holds by then.
        try
        {
            var host = machines.Add("Host");
            host.Engine.MakeCurrent();
            var hosting = host.StartGame(new SessionStartArgs
            {
                Mode = SessionMode.Host,
                SessionName = "NightRace",
                LobbyName = "Downtown",
                PlayerCount = 6,
                Address = IPAddress.Loopback,
                Settings = settings,
            });
            machines.StepUntil(() => hosting.IsCompleted, "the session hosted", server);
            Assert.True(ResultOf(hosting).Ok);
            var first = machines.Add("First");
            var firstJoin = JoinAsClient(first, settings, machines, server);
            // The host counts itself, so 2 means the host and the first player. Both sides are
            // awaited, as they may learn of the join in different frames.
            machines.StepUntil(() => firstJoin.IsCompleted && host.Players.Count == 2, "the first player in", server);
            var browser = machines.Add("Browser");
            browser.Engine.MakeCurrent();
            // The browser only joins the lobby and not the session, so it does not add to the
            // player count. The task is dropped because the list itself is awaited next.
            _ = browser.JoinSessionLobby("Downtown", settings);
            machines.StepUntil(() => browser.Sessions.Any(s => s.Name == "NightRace"), "the session listed before the restart", server);

            server.Dispose();
            // Both handles must have noticed the loss before the new server starts. Otherwise the
            // wait after the restart could be met at once by the old connection and the old list.
            machines.StepUntil(() => host.IsWaitingForLobby && browser.IsWaitingForLobby, "both handles noticing the lobby went away", server);
            server = StartServer(port.ToString(CultureInfo.InvariantCulture));
            server.WaitForLine("started on port", Limit);

            // The browser that was open through the restart gets the list back by itself.
            machines.StepUntil(() => !host.IsWaitingForLobby && browser.Sessions.Any(s => s.Name == "NightRace"), "the session listed again", server);
            // The new listing must carry the present count, host and first player out of 6, and
            // not the 1 the session was first opened with.
            Assert.Equal((2, 6), (browser.Sessions.Single().PlayerCount, browser.Sessions.Single().MaxPlayers));
            // The game connection does not run through the lobby: the host is still running and
            // the first player still sees both players.
            Assert.True(host.IsRunning);
            Assert.Equal(2, first.Players.Count);

            var late = machines.Add("Late");
            var lateJoin = JoinAsClient(late, settings, machines, server);
            machines.StepUntil(() => lateJoin.IsCompleted && host.Players.Count == 3, "the late player in", server);
            Assert.True(ResultOf(lateJoin).Ok);
            // SingleOrDefault lets the list be empty for a moment while it updates, but a
            // duplicate entry would throw.
            machines.StepUntil(() => browser.Sessions.SingleOrDefault()?.PlayerCount == 3, "the listing following the join", server);
            // The variable now holds the second process, so this line shows that the restarted
            // server opened the session itself.
            server.WaitForLine("session 'NightRace' opened in lobby 'Downtown'", Limit);
        }
        finally
        {
            machines.Dispose();
            server.Dispose();
        }
    }

    /// <summary>The result of a task the frame loop already completed.</summary>
    private static T ResultOf<T>(Task<T> task)
    {
        // Blocking on an unfinished task would hang, since this same thread steps the frames that
        // complete it. GetResult then rethrows the task's own exception unwrapped.
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }

    private static ChildProcess StartServer(string port) => Programs.Server("--port", port, "--bind", "127.0.0.1", "--no-services");

    /// <summary>
    /// Joins the lobby and steps until that is done, then starts the client and returns its task
    /// unfinished, so the caller can step on with a condition of its own.
    /// </summary>
    private static Task<StartGameResult> JoinAsClient(SessionHandle handle, NetworkSettings settings, Machines machines, ChildProcess server)
    {
        handle.Engine.MakeCurrent();
        var browsing = handle.JoinSessionLobby("Downtown", settings);
        machines.StepUntil(() => browsing.IsCompleted, "the lobby join of a client", server);
        Assert.True(ResultOf(browsing).Ok, ResultOf(browsing).ErrorMessage);
        // Stepping ran the other machines' frames in between, so this handle's engine has to be
        // made current again.
        handle.Engine.MakeCurrent();
        return handle.StartGame(new SessionStartArgs
        {
            Mode = SessionMode.Client,
            SessionName = "NightRace",
            LobbyName = "Downtown",
            DisableClientSessionCreation = true,
            Settings = settings,
        });
    }

    /// <summary>Headless games in this process, each with one session handle, stepped together in real time.</summary>
    private sealed class Machines : IDisposable
    {
        private readonly List<(HeadlessHost Host, SessionHandle Handle)> _all = [];

        public SessionHandle Add(string name)
        {
            var host = new HeadlessHost();
            var obj = new GameObject(name);
            host.Engine.DontDestroyOnLoad(obj);
            var handle = obj.AddComponent<SessionHandle>();
            _all.Add((host, handle));
            return handle;
        }

        /// <summary>
        /// The server is used only for the failure message. After the restart callers pass the new
        /// process, so its output is the one shown.
        /// </summary>
        public void StepUntil(Func<bool> condition, string what, ChildProcess server)
        {
            var watch = Stopwatch.StartNew();
            while (!condition() && watch.Elapsed < Limit)
            {
                foreach (var (host, _) in _all)
                {
                    host.Step();
                }

                Thread.Sleep(2);
            }

            Assert.True(condition(), $"timed out waiting for {what}\n{Logs()}\nthe server printed:\n{server.Output}");
        }

        public void Dispose()
        {
            foreach (var (host, _) in _all)
            {
                host.Engine.MakeCurrent();
                host.Engine.Shutdown();
            }
        }

        /// <summary>
        /// The last 15 entries of each machine keep a failure message readable.
        /// </summary>
        private string Logs() => string.Join('\n', _all.Select(m =>
            m.Handle.Name + ":\n" + string.Join('\n', m.Host.Capture.Entries.TakeLast(15).Select(e => $"  {e.Level} {e.Message}"))));
    }
}
