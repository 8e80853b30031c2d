using System.Diagnostics;
using System.Globalization;
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>
/// The lobby server in a process of its own with many open sessions and many listening clients in
/// one lobby: how long a change takes to reach every listener, and the server's resident memory.
/// The hosts publishing the sessions live in this process; the listeners, each a full transport
/// client, in child processes of up to <see cref="ListenersPerProcess"/>.
/// A listener notes a change when its polling thread (a sweep a millisecond) hands it the new list.
/// Listeners run their transport without threads of its own (receiving, acks and pings happen in
/// the sweeps): two thousand stand-ins for separate machines would otherwise bring four thousand
/// threads onto the cores the server is measured on.
/// </summary>
internal static class LobbyScenario
{
    public const string Lobby = "Bench";
    public const int SessionsPerHost = 4;
    public const int ListenersPerProcess = 500;
    public const int MaxListenerProcesses = 4;

    /// <summary>Changes pushed before the measured ones, so every process runs its push and list code fully compiled, as a long-running server does.</summary>
    public const int WarmUpChanges = 10;
    private static readonly TimeSpan SetupLimit = TimeSpan.FromMinutes(2);

    public static string SessionName(int i) => $"Session{i:D4}";

    public static void Run(TextWriter output, int sessions, int listeners, int changes)
    {
        using var server = new BenchChild("lobby-server");
        var port = int.Parse(server.ReadLine("port ", TimeSpan.FromSeconds(30)), CultureInfo.InvariantCulture);
        var memoryAtStart = ResidentMegabytes(server.Id);
        using var hosts = new LobbyHosts(port, sessions);
        var processes = Math.Clamp((listeners + ListenersPerProcess - 1) / ListenersPerProcess, 1, MaxListenerProcesses);
        var children = Enumerable.Range(0, processes).Select(p => new BenchChild(
            "lobby-listeners", Arg(port), Arg(Share(listeners, processes, p)), Arg(sessions), Arg(WarmUpChanges + changes))).ToList();
        try
        {
            children.ForEach(c => c.ReadLine("ready", SetupLimit));
            var memoryAfterSetup = ResidentMegabytes(server.Id);
            var (idleCpu, idleClock) = (CpuMilliseconds(server.Id), Stopwatch.StartNew());
            Thread.Sleep(1000);
            var idlePercent = (CpuMilliseconds(server.Id) - idleCpu) / idleClock.Elapsed.TotalMilliseconds * 100;
            for (var k = 0; k < WarmUpChanges; k++)
            {
                TimeChange(hosts, children, k);
            }

            var (changesCpu, changesClock) = (CpuMilliseconds(server.Id), Stopwatch.StartNew());
            var times = Enumerable.Range(WarmUpChanges, changes).Select(k => TimeChange(hosts, children, k)).ToList();

            var busyMs = CpuMilliseconds(server.Id) - changesCpu - (idlePercent / 100 * changesClock.Elapsed.TotalMilliseconds);
            times.Sort();
            output.WriteLine($"lobby: {sessions} sessions from {hosts.Count} hosts, {listeners} listening clients in one lobby ({processes} processes of "
                + $"{LobbyListeners.PollingThreads} polling threads), {changes} changes after {WarmUpChanges} unmeasured: every client had the change after "
                + $"median {times[times.Count / 2]:F1} ms, p95 {times[(int)Math.Floor(0.95 * (times.Count - 1))]:F1} ms, max {times[^1]:F1} ms; server resident memory {memoryAtStart:F0} MB at start, {memoryAfterSetup:F0} MB after set-up, "
                + $"{ResidentMegabytes(server.Id):F0} MB at the end; server CPU {idlePercent:F0} % of a core idle, {busyMs / changes:F1} ms more per change");
        }
        finally
        {
            children.ForEach(c => c.Dispose());
        }
    }

    /// <summary>Change k, from the host's call until the last listener had it, in milliseconds.</summary>
    private static double TimeChange(LobbyHosts hosts, List<BenchChild> children, int k)
    {
        var start = Stopwatch.GetTimestamp();
        hosts.Change(k);
        var last = children.Max(c => long.Parse(c.ReadLine($"seen {k} ", TimeSpan.FromSeconds(10)), CultureInfo.InvariantCulture));
        return Stopwatch.GetElapsedTime(start, last).TotalMilliseconds;
    }

    /// <summary>The server's side of the scenario, run in the child process.</summary>
    public static void Serve()
    {
        BenchChild.ExitWhenParentGoes();
        var log = new Log();
        // Every client here stands for a machine of its own but comes from 127.0.0.1, so the
        // per-address bounds (which hold one address to a household's share) are lifted.
        var options = new LobbyServerOptions
        {
            Address = IPAddress.Loopback,
            Port = 0,
            MaxClients = 10_000,
            MaxSessions = 10_000,
            MaxSessionsPerAddress = 10_000,
            Limits = new Net.Transport.ConnectionLimits { PerAddress = 10_000, PendingPerAddress = 10_000, Pending = 10_000, RequestsPerSecond = 100_000, RequestBurst = 100_000 },
        };
        using var server = new LobbyServer(options, log);
        if (!server.Start())
        {
            Console.WriteLine("failed");
            return;
        }

        Console.WriteLine($"port {server.Port}");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromMinutes(5))
        {
            server.Poll();
            Thread.Sleep(1);
        }
    }

    private static int Share(int total, int parts, int part) => (total / parts) + (part < total % parts ? 1 : 0);

    private static string Arg(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>User and system CPU time of a process, from its kernel record (in clock ticks of 10 ms).</summary>
    private static double CpuMilliseconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
    }

    private static double ResidentMegabytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }
}
