/*
 * Runs a lobby server and two games as real processes, and restarts the server between the two
 * games' starts. The test moves on by waiting for log lines, so the steps keep their order on a
 * slow machine too. Lobby and Game start the processes and hand them to Own, whose list Dispose
 * works through before the temporary folder is deleted.
 */
using System.Text.RegularExpressions;
using TestSupport.Processes;

namespace FlipHaul.EndToEnd;

/// <summary>
/// The lobby server killed and started again on its port while Ann's lobby is open, with the real
/// game in processes of their own: Ann's game lists the lobby again by itself, and Bob, who starts
/// only after the restart, finds it in the list and joins it.
/// </summary>
public sealed class LobbyRestartTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    private readonly string _folder = Directory.CreateTempSubdirectory("fliphaul-e2e-restart-").FullName;
    private readonly List<IDisposable> _owned = [];

    [SkippableFact]
    public void A_lobby_open_through_a_lobby_server_restart_is_listed_again_and_a_player_arriving_after_it_joins()
    {
        var missing = VirtualScreen.MissingPrerequisite();
        Skip.If(missing is not null, "The end-to-end run cannot run here, " + missing);
        // Port 0 lets the system pick a free port; the real one is read from the log, because the
        // second server must come back at the address Ann's game was given.
        var first = Lobby("0");
        var port = first.WaitForLine(@"lobby server started on port (\d+)", Limit).Groups[1].Value;
        var ann = Game("host", "restart-host.txt", port);
        var lobbyName = ann.WaitForLine("Lobby room ready: (.+)$", Limit).Groups[1].Value;

        first.Dispose();
        // The new server starts only once Ann's game has noticed the loss; a faster restart could
        // pass unnoticed, and the line about listing again might never come.
        ann.WaitForLine("is no longer listed", TimeSpan.FromSeconds(60));
        var second = Lobby(port);
        second.WaitForLine("lobby server started on port " + port, TimeSpan.FromSeconds(60));
        // The pattern is a regular expression, so the lobby's name is escaped in case it holds
        // special characters.
        ann.WaitForLine(Regex.Escape($"Session '{lobbyName}' listed again"), TimeSpan.FromSeconds(60));

        var bob = Game("bob", "restart-join.txt", port);
        // Exit codes are read only after both games have ended, as a running process has none.
        Assert.True(bob.TryWaitForExit(Limit) && ann.TryWaitForExit(Limit), Tail(ann) + "\n" + Tail(bob));
        Assert.True((ann.ExitCode, bob.ExitCode) == (0, 0), Tail(ann) + "\n" + Tail(bob));
        // EndsWith, because raw lines carry more text in front of the message.
        Assert.Contains(bob.Lines, l => l.EndsWith("Lobby room ready: " + lobbyName, StringComparison.Ordinal));
        Assert.Contains(bob.Lines, l => l.EndsWith("Player joined: Ann", StringComparison.Ordinal));
        Assert.DoesNotContain(bob.Lines, l => l.Contains("No game session found", StringComparison.Ordinal) && l.Contains("Showing", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // Backwards, so that a game goes before the screen it draws on, which was added first.
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        if (Environment.GetEnvironmentVariable("FLIPHAUL_E2E_KEEP") != "1")
        {
            // Comes after the processes are gone, since they work and write in this folder.
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by a process that is going away; the folder is a temporary one.
            }
        }
    }

    private static string Tail(ChildProcess game) =>
        $"--- {game.Name}:\n  " + string.Join("\n  ", game.Lines.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15));

    private ChildProcess Lobby(string port) => Own(new ChildProcess(new ChildProcessStart("lobby", ChildProcess.DotnetHost,
        [Path.Combine(AppContext.BaseDirectory, "FlipHaul.Server.dll"), "--bind", "127.0.0.1", "--port", port, "--no-services"])
    {
        WorkingDirectory = _folder,
    }));

    private ChildProcess Game(string player, string script, string port)
    {
        // The screen has to run first, as its display name goes into the game's environment.
        var screen = Own(VirtualScreen.Start(_folder, player));
        var folder = Directory.CreateDirectory(Path.Combine(_folder, player)).FullName;
        // "data" is relative to the working directory, so the players do not share saved data.
        return Own(new ChildProcess(new ChildProcessStart(player, ChildProcess.DotnetHost,
            [Path.Combine(AppContext.BaseDirectory, "FlipHaul.dll"), "--data-dir", "data", "--lobby", "127.0.0.1:" + port,
             "--input-script", Path.Combine(AppContext.BaseDirectory, "Scripts", script)])
        {
            WorkingDirectory = folder,
            Environment = new Dictionary<string, string> { ["DISPLAY"] = screen.Display, ["FLIPHAUL_SERVICES"] = "off" },
            OutputFile = Path.Combine(folder, "game.log"),
        }));
    }

    private T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }
}
