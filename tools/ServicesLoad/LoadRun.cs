using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;
using Npgsql;

namespace ServicesLoad;

/// <summary>
/// Signs in the simulated players (so many at a time, one connection each), sends every player's
/// reports, then checks the server kept each player's best on every board it was sent to and that
/// every report was taken. Any miss ends the run with exit code 1: the figures then mean nothing.
/// </summary>
internal static class LoadRun
{
    private const int WarmUpPlayers = 100;

    public static async Task<int> RunAsync(LoadOptions options)
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var schema = options.Postgres is null ? null : "load_" + Guid.NewGuid().ToString("N");
        var postgres = schema is null ? null : CreateSchema(options.Postgres!, schema);
        try
        {
            using var server = new ServerUnderLoad(Path.Combine(folder, "load.db"), postgres);
            var engine = postgres is null ? "SQLite" : "PostgreSQL";
            // Players of their own warm the server up (compiled code, pools, caches) before the measured ones start.
            var warmUp = Enumerable.Range(0, WarmUpPlayers).Select(_ => new SimulatedPlayer(options.ReportsPerPlayer)).ToList();
            await RunPlayersAsync(server, warmUp, options.Connections, new Latencies(), new Latencies()).ConfigureAwait(false);

            var signIns = new Latencies();
            var reports = new Latencies();
            var measured = Enumerable.Range(0, options.Players).Select(_ => new SimulatedPlayer(options.ReportsPerPlayer)).ToList();

            var watch = Stopwatch.StartNew();
            var refused = await RunPlayersAsync(server, measured, options.Connections, signIns, reports).ConfigureAwait(false);
            watch.Stop();
            var echo = await EchoYardstick.RunAsync(options.Connections, Math.Max(1, reports.Count / options.Connections), SimulatedPlayer.SampleReport()).ConfigureAwait(false);
            var missing = await VerifyAsync(server, measured).ConfigureAwait(false);
            var direct = await StoreYardstick.RunAsync(folder, reports.Count).ConfigureAwait(false);

            Console.WriteLine($"{engine}: {measured.Count} players, {reports.Count} reports over {options.Connections} connections in {watch.Elapsed.TotalSeconds:0.00} s");
            Console.WriteLine($"  throughput {reports.Count / watch.Elapsed.TotalSeconds:0} reports/s (sign-ins included in the time)");
            Console.WriteLine($"  report latency p50 {reports.Percentile(50):0.00} ms, p99 {reports.Percentile(99):0.00} ms, max {reports.Percentile(100):0.00} ms");
            Console.WriteLine($"  sign-in latency p50 {signIns.Percentile(50):0.00} ms, p99 {signIns.Percentile(99):0.00} ms");
            Console.WriteLine($"  loopback echo yardstick p50 {echo.Percentile(50):0.000} ms, p99 {echo.Percentile(99):0.000} ms; report p99 = {reports.Percentile(99) / echo.Percentile(99):0.0} x echo p99");
            Console.WriteLine($"  the same number of reports straight into a SQLite store, one at a time: p50 {direct.Percentile(50):0.000} ms, p99 {direct.Percentile(99):0.000} ms");
            if (refused > 0 || missing > 0 || reports.Count != measured.Count * options.ReportsPerPlayer)
            {
                Console.Error.WriteLine($"FAILED: {refused} reports refused, {missing} best values missing or wrong, {reports.Count} reports answered");
                return 1;
            }

            Console.WriteLine("OK: every report was taken and every player's best is on the boards");
            return 0;
        }
        finally
        {
            if (schema is not null)
            {
                NpgsqlConnection.ClearAllPools();
                Execute(options.Postgres!, $"DROP SCHEMA {schema} CASCADE");
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Players share out over the connections; each signs in on a connection of its own and sends its reports. Returns the refusals.</summary>
    private static async Task<int> RunPlayersAsync(ServerUnderLoad server, List<SimulatedPlayer> players, int connections, Latencies signIns, Latencies reports)
    {
        var trust = server.Trust;
        var next = -1;
        var refused = 0;
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async _ =>
        {
            while (Interlocked.Increment(ref next) is var index && index < players.Count)
            {
                using var channel = await ServiceChannel.ConnectAsync("127.0.0.1", server.Port, TimeSpan.FromSeconds(10), trust, AddressOf(index)).ConfigureAwait(false);
                var player = players[index];
                var start = Stopwatch.GetTimestamp();
                var signedIn = await channel.SendAsync(player.SignIn()).ConfigureAwait(false);
                signIns.Add(start);
                if (!signedIn.Ok)
                {
                    Interlocked.Add(ref refused, player.Reports);
                    continue;
                }

                foreach (var report in player.NextReports())
                {
                    start = Stopwatch.GetTimestamp();
                    var answer = await channel.SendAsync(report).ConfigureAwait(false);
                    reports.Add(start);
                    if (!answer.Ok)
                    {
                        Interlocked.Increment(ref refused);
                    }
                }
            }
        })).ConfigureAwait(false);
        return refused;
    }

    /// <summary>Signs in again as every player and checks each best value it should have.</summary>
    private static async Task<int> VerifyAsync(ServerUnderLoad server, List<SimulatedPlayer> players)
    {
        var trust = server.Trust;
        var missing = 0;
        await Parallel.ForEachAsync(players.Select((player, index) => (player, index)), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (entry, cancel) =>
        {
            var player = entry.player;
            using var channel = await ServiceChannel.ConnectAsync("127.0.0.1", server.Port, TimeSpan.FromSeconds(10), trust, AddressOf(entry.index), cancel).ConfigureAwait(false);
            await channel.SendAsync(player.SignIn(), cancel: cancel).ConfigureAwait(false);
            foreach (var (board, best) in player.Best)
            {
                var answer = await channel.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = board, Start = ServiceOps.StartAtPlayer, Rows = 1 }, cancel: cancel).ConfigureAwait(false);
                if (answer.Own?.Value != best)
                {
                    Interlocked.Increment(ref missing);
                }
            }
        }).ConfigureAwait(false);
        return missing;
    }

    /// <summary>
    /// The loopback address player <paramref name="index"/> speaks from: four players an address, as
    /// households do, so the server's limits per address (sign-ins, new players an hour) see the
    /// crowd as the many players it stands for.
    /// </summary>
    private static System.Net.IPAddress AddressOf(int index) =>
        System.Net.IPAddress.Parse($"127.10.{index / 4 / 250}.{1 + (index / 4 % 250)}");

    private static string CreateSchema(string connectionString, string schema)
    {
        Execute(connectionString, $"CREATE SCHEMA {schema}");
        // With this search path, unqualified table names resolve inside the new schema, apart from
        // whatever else the database holds.
        return new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ToString();
    }

    private static void Execute(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
