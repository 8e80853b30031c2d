using System.Diagnostics;
using System.Globalization;
using System.Net;
using Engine.Logging;
using FlipHaul.Server.Lobby;
using Net.Lobby;
using Npgsql;

namespace FlipHaul.Bench.Network;

/// <summary>
/// Lobby processes serving one list, against one process alone in the same run. Each lobby process
/// is a child of its own (with PostgreSQL as the shared store when there are several); hosts in this
/// process publish the sessions, spread over the processes; listeners in child processes, spread over
/// the lobby processes too, each view the first page (20 rows) of the region "EU", whose 20 sessions
/// are the ones changed (the other sessions are "US": held and shared, but on no viewer's page). A
/// change counts once every listener's page shows it. Then, with several processes, one is killed
/// (SIGKILL): its listeners connect to the next process and view their page again, and every
/// listener's page must settle on the sessions that are left.
/// </summary>
internal static class SharedLobbyScenario
{
    public const int WatchedSessions = 20;
    public const int WarmUpChanges = 10;
    public const int ListenersPerProcess = 2500;
    public const int SessionsPerHost = 50;
    public const int LeaseMs = 3000;
    private static readonly TimeSpan SetupLimit = TimeSpan.FromMinutes(3);

    public static string SessionName(int i) => $"Session{i:D4}";

    public static void Run(TextWriter output, int processes, int sessions, int listeners, int changes, string? postgres)
    {
        var schema = processes > 1 ? "bench_" + Guid.NewGuid().ToString("N") : null;
        if (schema is not null)
        {
            Execute(postgres!, $"CREATE SCHEMA {schema}");
        }

        var environment = schema is null
            ? new Dictionary<string, string>()
            : new Dictionary<string, string> { [LobbyStoreOptions.PostgresVariable] = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString() };
        var servers = Enumerable.Range(0, processes).Select(_ => new BenchChild(environment, "lobby-server-shared")).ToList();
        try
        {
            var ports = servers.Select(s => int.Parse(s.ReadLine("port ", TimeSpan.FromSeconds(60)), CultureInfo.InvariantCulture)).ToList();
            var memoryAtStart = servers.Select(s => ResidentMegabytes(s.Id)).ToList();
            using var hosts = new PagedHosts(ports, sessions);
            var killedWatched = Enumerable.Range(0, WatchedSessions).Count(i => i % processes == 0);
            var left = processes > 1 ? WatchedSessions - killedWatched : WatchedSessions;
            var listenerProcesses = Math.Max(1, (listeners + ListenersPerProcess - 1) / ListenersPerProcess);
            var portList = string.Join(',', ports);
            var children = Enumerable.Range(0, listenerProcesses).Select(p => new BenchChild(
                "lobby-page-listeners", portList, Arg(Share(listeners, listenerProcesses, p)), Arg(p), Arg(WarmUpChanges + changes), Arg(left))).ToList();
            try
            {
                children.ForEach(c => c.ReadLine("ready", SetupLimit));
                Thread.Sleep(500);
                var memoryAfterSetup = servers.Select(s => ResidentMegabytes(s.Id)).ToList();
                for (var k = 0; k < WarmUpChanges; k++)
                {
                    TimeChange(hosts, children, k);
                }

                var times = Enumerable.Range(WarmUpChanges, changes).Select(k => TimeChange(hosts, children, k)).ToList();
                times.Sort();
                var perThousand = memoryAfterSetup.Zip(memoryAtStart, (after, before) => after - before).Sum() / (listeners / 1000.0);
                output.WriteLine($"lobby pages: {processes} lobby process(es){(processes > 1 ? " on PostgreSQL" : ", no store")}, {sessions} sessions from {hosts.Count} hosts, "
                    + $"{listeners} listening clients in {listenerProcesses} processes each viewing a page of {WatchedSessions}, {changes} changes after {WarmUpChanges} unmeasured: "
                    + $"every viewer had the change after median {times[times.Count / 2]:F1} ms, p95 {Percentile(times, 0.95):F1} ms, max {times[^1]:F1} ms; "
                    + $"lobby memory {string.Join(" + ", memoryAfterSetup.Select(m => m.ToString("F0", CultureInfo.InvariantCulture)))} MB after set-up "
                    + $"({perThousand:F1} MB per 1,000 clients over the start)");
                if (processes > 1)
                {
                    Kill(output, servers[0], children, killedWatched, left);
                }
            }
            finally
            {
                children.ForEach(c => c.Dispose());
            }
        }
        finally
        {
            servers.ForEach(s => s.Dispose());
            if (schema is not null)
            {
                NpgsqlConnection.ClearAllPools();
                Execute(postgres!, $"DROP SCHEMA {schema} CASCADE");
            }
        }
    }

    private static void Kill(TextWriter output, BenchChild victim, List<BenchChild> children, int killedWatched, int left)
    {
        var killedAt = Stopwatch.GetTimestamp();
        victim.Kill();
        var settled = children.Select(c => c.ReadLine("settled ", TimeSpan.FromSeconds(60)).Split(' ')).ToList();
        var reconnected = settled.Sum(s => int.Parse(s[1], CultureInfo.InvariantCulture));
        var last = settled.Max(s => long.Parse(s[0], CultureInfo.InvariantCulture));
        var lastReconnect = settled.Max(s => long.Parse(s[2], CultureInfo.InvariantCulture));
        var lastStayed = settled.Max(s => long.Parse(s[3], CultureInfo.InvariantCulture));
        output.WriteLine($"lobby pages, kill -9 of one of the processes: {reconnected} of its listeners connected to another process and viewed their page again "
            + $"(the last {Stopwatch.GetElapsedTime(killedAt, Math.Max(killedAt, lastReconnect)).TotalMilliseconds:F0} ms after the kill, {PageListeners.DisconnectTimeoutMs} ms of it the transport's time-out); "
            + $"the {killedWatched} sessions of the killed process left the pages of the other processes' viewers {Stopwatch.GetElapsedTime(killedAt, Math.Max(killedAt, lastStayed)).TotalMilliseconds:F0} ms after the kill (lease {LeaseMs} ms), "
            + $"and every viewer's page held the {left} left {Stopwatch.GetElapsedTime(killedAt, last).TotalMilliseconds:F0} ms after it");
    }

    /// <summary>Change k, from the host's call until the last viewer had it, in milliseconds.</summary>
    private static double TimeChange(PagedHosts hosts, List<BenchChild> children, int k)
    {
        var start = Stopwatch.GetTimestamp();
        hosts.Change(k);
        var last = children.Max(c => long.Parse(c.ReadLine($"seen {k} ", TimeSpan.FromSeconds(20)), CultureInfo.InvariantCulture));
        return Stopwatch.GetElapsedTime(start, last).TotalMilliseconds;
    }

    /// <summary>Players the watched session of change k has once it is made (each change a count that session did not have).</summary>
    public static int PlayersAfter(int k) => 2 + (k / WatchedSessions);

    /// <summary>A lobby process of the scenario, run in the child process: on the shared store when its variable is set.</summary>
    public static void Serve()
    {
        BenchChild.ExitWhenParentGoes();
        var log = new Log();
        var options = new LobbyServerOptions
        {
            Address = IPAddress.Loopback,
            Port = 0,
            MaxClients = 20_000,
            MaxSessions = 10_000,
            MaxSessionsPerHost = SessionsPerHost,
            MessagesPerSecond = 100_000,
            MessageBurst = 100_000,
            MaxSessionsPerAddress = 10_000,
            Limits = new global::Net.Transport.ConnectionLimits { PerAddress = 20_000, PendingPerAddress = 20_000, Pending = 20_000, RequestsPerSecond = 100_000, RequestBurst = 100_000 },
        };
        var connection = Environment.GetEnvironmentVariable(LobbyStoreOptions.PostgresVariable);
        using var store = string.IsNullOrEmpty(connection)
            ? null
            : PostgresSessionStore.OpenAsync(new LobbyStoreOptions { PostgresConnection = connection, Lease = TimeSpan.FromMilliseconds(LeaseMs) }, "bench", log).GetAwaiter().GetResult();
        using var server = new LobbyServer(options, log, store);
        if (!server.Start() || (!string.IsNullOrEmpty(connection) && store is null))
        {
            Console.WriteLine("failed");
            return;
        }

        Console.WriteLine($"port {server.Port}");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromMinutes(8))
        {
            server.Poll();
            Thread.Sleep(1);
        }
    }

    private static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Floor(p * (sorted.Count - 1))];

    private static int Share(int total, int parts, int part) => (total / parts) + (part < total % parts ? 1 : 0);

    private static string Arg(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Execute(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private static double ResidentMegabytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }
}
