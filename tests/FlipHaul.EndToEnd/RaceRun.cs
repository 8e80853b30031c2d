using System.Globalization;
using System.Text.RegularExpressions;
using TestSupport.Processes;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace FlipHaul.EndToEnd;

/// <summary>
/// One online race of the real game between three processes on this computer: the lobby server on
/// a free port, then Ann (host), Bob and Cid, each on a virtual screen of its own, with its own data
/// folder and input script (Scripts/*.txt, or Scripts/SET/*.txt for a variant). The scripts wait on
/// the games' log lines, never on fixed times, and each game quits by itself at the end; whatever
/// still runs is killed at disposal. A variant may act on the processes while they run (kill one).
/// </summary>
public class RaceRun : IDisposable
{
    public static readonly string[] Players = ["host", "bob", "cid"];

    /// <summary>The whole race may take this long on a loaded machine (it takes about a minute on a quiet one).</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(8);

    private readonly List<IDisposable> _owned = [];
    private readonly string _scripts;
    private readonly Dictionary<string, string> _displays = [];
    private string _lobbyPort = string.Empty;
    private string _lanPort = string.Empty;

    /// <param name="diagnostics">Where the reason for skipping the race is said, once for the whole run.</param>
    public RaceRun(IMessageSink diagnostics)
        : this(diagnostics, string.Empty, null)
    {
    }

    /// <param name="diagnostics">Where the reason for skipping the race is said, once for the whole run.</param>
    /// <param name="scriptSet">The folder under Scripts of the variant's scripts; empty for the plain race.</param>
    /// <param name="twist">Runs once every game has started, before the wait for their ends.</param>
    protected RaceRun(IMessageSink diagnostics, string scriptSet, Action<RaceRun>? twist)
    {
        ArgumentNullException.ThrowIfNull(diagnostics);
        _scripts = Path.Combine(AppContext.BaseDirectory, "Scripts", scriptSet);
        Folder = Directory.CreateTempSubdirectory("fliphaul-e2e-").FullName;
        SkipReason = VirtualScreen.MissingPrerequisite() is { } missing ? "The end-to-end race cannot run here, " + missing : null;
        if (SkipReason is not null)
        {
            diagnostics.OnMessage(new DiagnosticMessage(SkipReason + "; its tests are skipped."));
            if (Environment.GetEnvironmentVariable("FLIPHAUL_E2E_REQUIRED") == "1")
            {
                Directory.Delete(Folder);
                throw new InvalidOperationException(SkipReason + " (FLIPHAUL_E2E_REQUIRED=1 asks for the race to run).");
            }

            return;
        }

        try
        {
            Run();
            twist?.Invoke(this);
            WaitForTheEnds();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Why the race cannot run on this machine (no virtual screen, no GL library), or null when it ran.</summary>
    public string? SkipReason { get; }

    /// <summary>Skips the calling test, with the reason, when the race could not run here.</summary>
    public void SkipWhenItCannotRun() => Skip.If(SkipReason is not null, SkipReason);

    /// <summary>Where the games' folders, logs and pictures are.</summary>
    public string Folder { get; }

    public Dictionary<string, ChildProcess> Games { get; } = [];

    /// <summary>What went wrong with a process as a whole (not ending, a non-zero exit code), by player.</summary>
    public Dictionary<string, string> Failures { get; } = [];

    /// <summary>The players whose game the run killed on purpose; their ends are not failures.</summary>
    public HashSet<string> Killed { get; } = [];

    /// <summary>The overall limit of the run, from its start.</summary>
    public DateTime Deadline { get; private set; }

    /// <summary>Waits for <paramref name="text"/> in a game's output until the run's limit; false when it never came.</summary>
    public bool WaitFor(string player, string text)
    {
        try
        {
            Games[player].WaitForLine(Regex.Escape(text), Deadline - DateTime.UtcNow is var left && left > TimeSpan.Zero ? left : TimeSpan.Zero);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Earlier processes of players whose game the run started again, by player.</summary>
    public Dictionary<string, ChildProcess> Earlier { get; } = [];

    /// <summary>
    /// Starts a killed player's game again on its screen, with its data folder as the first run
    /// left it, playing <paramref name="script"/> of the variant's scripts.
    /// </summary>
    public void Restart(string player, string script)
    {
        Earlier[player] = Games[player];
        Killed.Remove(player);
        Games[player] = StartGame(player, Path.Combine(_scripts, script), "game-again.log");
    }

    /// <summary>The log messages of a player's earlier game, without their time and level.</summary>
    public IReadOnlyList<string> EarlierMessages(string player) => [.. Earlier[player].Lines.Select(Message)];

    /// <summary>Kills a game as a crash would (the others see it stop answering).</summary>
    public void Kill(string player)
    {
        Killed.Add(player);
        Games[player].Kill();
    }

    /// <summary>The log messages of a game, without their time and level.</summary>
    public IReadOnlyList<string> Messages(string player) => [.. Games[player].Lines.Select(Message)];

    /// <summary>The log messages of a game with the time of day they were written.</summary>
    public IReadOnlyList<(TimeSpan Time, string Text)> TimedMessages(string player) =>
        [.. Games[player].Lines.Select(l => (Time: TimeOf(l), Text: Message(l))).Where(l => l.Time is not null).Select(l => (l.Time!.Value, l.Text))];

    /// <summary>Fails when a player's game did not play its script to the end and quit normally.</summary>
    public void AssertPlayedToTheEnd(string player) =>
        Assert.False(Failures.TryGetValue(player, out var failure), $"{player} {failure}\n{Tail()}");

    /// <summary>
    /// The results table, after checking that every game wrote it once and that all wrote the
    /// same one.
    /// </summary>
    public string TheSameResultsEverywhere()
    {
        var tables = Players.Select(p => Messages(p).Where(m => m.StartsWith("Results: ", StringComparison.Ordinal)).ToList()).ToList();
        Assert.All(tables, t => Assert.Single(t));
        Assert.All(tables, t => Assert.Equal(tables[0][0], t[0]));
        return tables[0][0];
    }

    /// <summary>The last lines of every game, for a failure message.</summary>
    public string Tail() => string.Join("\n", Players.Select(p => $"--- {p} (exit {(Games[p].HasExited ? Games[p].ExitCode.ToString(CultureInfo.InvariantCulture) : "none")}):\n  "
        + string.Join("\n  ", Games[p].Lines.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))));

    public void Dispose()
    {
        foreach (var game in Games.Values.Concat(Earlier.Values))
        {
            game.Dispose();
        }

        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        _owned.Clear();
        if (Environment.GetEnvironmentVariable("FLIPHAUL_E2E_KEEP") != "1")
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by a process that is going away; the folder is a temporary one.
            }
        }
    }

    private static string Message(string line) => Regex.Match(line, @"^\d\d:\d\d:\d\d\.\d\d\d \[\w+\] (.*)$", RegexOptions.None, TimeSpan.FromSeconds(1)) is { Success: true } match ? match.Groups[1].Value : line;

    private static TimeSpan? TimeOf(string line) =>
        line.Length >= 12 && TimeSpan.TryParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var time) ? time : null;

    private void Run()
    {
        var dotnet = ChildProcess.DotnetHost;
        var lobby = Own(new ChildProcess(new ChildProcessStart("lobby", dotnet, [Path.Combine(AppContext.BaseDirectory, "FlipHaul.Server.dll"), "--bind", "127.0.0.1", "--port", "0", "--no-services"])
        {
            WorkingDirectory = Folder,
            OutputFile = Path.Combine(Folder, "lobby.log"),
        }));
        try
        {
            _lobbyPort = lobby.WaitForLine(@"lobby server started on port (\d+)", TimeSpan.FromSeconds(60)).Groups[1].Value;
        }
        catch (TimeoutException e)
        {
            throw new InvalidOperationException("The lobby server did not start: " + e.Message, e);
        }

        // A port of this run's own for races announced on the network: games of other runs stay out of its lists.
        _lanPort = FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var player in Players)
        {
            _displays[player] = Own(VirtualScreen.Start(Folder, player)).Display;
            Games[player] = StartGame(player, Path.Combine(_scripts, player + ".txt"), "game.log");
        }

        Deadline = DateTime.UtcNow + Limit;
    }

    private void WaitForTheEnds()
    {
        foreach (var (player, game) in Games.Where(g => !Killed.Contains(g.Key)))
        {
            var left = Deadline - DateTime.UtcNow;
            if (!game.TryWaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                Failures[player] = $"did not end within {Limit.TotalMinutes} minutes";
            }
            else if (game.ExitCode != 0)
            {
                var error = game.Lines.FirstOrDefault(l => l.Contains("[ERROR]", StringComparison.Ordinal)) ?? "no error line";
                Failures[player] = $"ended with exit code {game.ExitCode}: {error}";
            }
        }
    }

    private ChildProcess StartGame(string player, string script, string logName)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Folder, player)).FullName;
        return new ChildProcess(new ChildProcessStart(player, ChildProcess.DotnetHost,
            [Path.Combine(AppContext.BaseDirectory, "FlipHaul.dll"), "--data-dir", "data", "--lobby", "127.0.0.1:" + _lobbyPort, "--lan-port", _lanPort,
             "--input-script", script])
        {
            WorkingDirectory = folder,
            Environment = new Dictionary<string, string> { ["DISPLAY"] = _displays[player], ["FLIPHAUL_SERVICES"] = "off" },
            OutputFile = Path.Combine(folder, logName),
        });
    }

    private T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    private static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
