using System.Globalization;
using System.Text.RegularExpressions;
using TestSupport.Processes;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace FlipHaul.EndToEnd;

/// <summary>
/// One online race of the real game between three processes on this computer: the lobby server on
/// a free port, then Ann (host), Bob and Cid, each on a virtual screen of its own, with its own data
/// folder and input script (Scripts/*.txt). The scripts wait on the games' log lines, never on fixed
/// times, and each game quits by itself at the end; whatever still runs is killed at disposal.
/// </summary>
public sealed class RaceRun : IDisposable
{
    public static readonly string[] Players = ["host", "bob", "cid"];

    /// <summary>The whole race may take this long on a loaded machine (it takes about a minute on a quiet one).</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(8);

    private readonly List<IDisposable> _owned = [];

    /// <param name="diagnostics">Where the reason for skipping the race is said, once for the whole run.</param>
    public RaceRun(IMessageSink diagnostics)
    {
        ArgumentNullException.ThrowIfNull(diagnostics);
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

    /// <summary>The log messages of a game, without their time and level.</summary>
    public IReadOnlyList<string> Messages(string player) => [.. Games[player].Lines.Select(Message)];

    /// <summary>The log messages of a game with the time of day they were written.</summary>
    public IReadOnlyList<(TimeSpan Time, string Text)> TimedMessages(string player) =>
        [.. Games[player].Lines.Select(l => (Time: TimeOf(l), Text: Message(l))).Where(l => l.Time is not null).Select(l => (l.Time!.Value, l.Text))];

    /// <summary>The last lines of every game, for a failure message.</summary>
    public string Tail() => string.Join("\n", Players.Select(p => $"--- {p} (exit {(Games[p].HasExited ? Games[p].ExitCode.ToString(CultureInfo.InvariantCulture) : "none")}):\n  "
        + string.Join("\n  ", Games[p].Lines.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))));

    public void Dispose()
    {
        foreach (var game in Games.Values)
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
        string port;
        try
        {
            port = lobby.WaitForLine(@"lobby server started on port (\d+)", TimeSpan.FromSeconds(60)).Groups[1].Value;
        }
        catch (TimeoutException e)
        {
            throw new InvalidOperationException("The lobby server did not start: " + e.Message, e);
        }

        // A port of this run's own for races announced on the network: games of other runs stay out of its lists.
        var lanPort = FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var player in Players)
        {
            var screen = Own(VirtualScreen.Start(Folder, player));
            var folder = Directory.CreateDirectory(Path.Combine(Folder, player)).FullName;
            Games[player] = new ChildProcess(new ChildProcessStart(player, dotnet,
                [Path.Combine(AppContext.BaseDirectory, "FlipHaul.dll"), "--data-dir", "data", "--lobby", "127.0.0.1:" + port, "--lan-port", lanPort,
                 "--input-script", Path.Combine(AppContext.BaseDirectory, "Scripts", player + ".txt")])
            {
                WorkingDirectory = folder,
                Environment = new Dictionary<string, string> { ["DISPLAY"] = screen.Display, ["FLIPHAUL_SERVICES"] = "off" },
                OutputFile = Path.Combine(folder, "game.log"),
            });
        }

        var deadline = DateTime.UtcNow + Limit;
        foreach (var (player, game) in Games)
        {
            var left = deadline - DateTime.UtcNow;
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
