using System.Diagnostics;
using System.Globalization;
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>
/// The lobby server in a process of its own with many open sessions and listening clients in one
/// lobby: how long a change takes to reach every listener, and the server's resident memory.
/// </summary>
internal static class LobbyScenario
{
    private const string Lobby = "Bench";

    public static void Run(TextWriter output, int sessions, int listeners, int changes)
    {
        using var server = StartServerProcess(out var port);
        var settings = new NetworkSettings { LobbyPort = port, StartEmbeddedLobby = false, LobbyConnectTimeoutMs = 10_000, DisconnectTimeoutMs = 30_000 };
        var log = new Log();
        var clients = Enumerable.Range(0, listeners).Select(_ => new LobbyClient(settings, log)).ToList();
        var lists = new List<SessionInfo>?[listeners];
        for (var i = 0; i < listeners; i++)
        {
            var index = i;
            clients[i].SessionListReceived += (_, list) => lists[index] = list;
        }

        try
        {
            var endpoint = new IPEndPoint(IPAddress.Loopback, port);
            for (var batch = 0; batch < listeners; batch += 100)
            {
                Complete(clients, clients.Skip(batch).Take(100).Select(c => c.ConnectAsync(endpoint)).ToList(), "connections");
            }

            var published = clients.Take(sessions).Select((c, i) => c.PublishAsync(Lobby, Session(i, players: 1))).ToList();
            Complete(clients, published, "publishing");
            for (var batch = 0; batch < listeners; batch += 100)
            {
                var range = Enumerable.Range(batch, Math.Min(100, listeners - batch)).ToList();
                range.ForEach(i => clients[i].JoinLobbyAsync(Lobby));
                PollUntil(clients, () => range.All(i => lists[i]?.Count == sessions), TimeSpan.FromSeconds(60), "the whole lists");
            }

            var memoryAfterSetup = ResidentMegabytes(server.Id);

            var times = new List<double>();
            for (var k = 0; k < changes; k++)
            {
                var name = Session(k, 0).Name;
                var start = Stopwatch.GetTimestamp();
                clients[k].Update(name, 2, open: true, visible: true);
                clients[k].Flush();
                PollUntil(clients, () => lists.All(l => l!.Find(s => s.Name == name)?.PlayerCount == 2), TimeSpan.FromSeconds(10), $"change {k}");
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            times.Sort();
            output.WriteLine($"lobby: {sessions} sessions, {listeners} listening clients in one lobby, {changes} changes: every client had the change after "
                + $"median {times[times.Count / 2]:F1} ms, max {times[^1]:F1} ms; server resident memory {memoryAfterSetup:F0} MB after set-up, "
                + $"{ResidentMegabytes(server.Id):F0} MB at the end");
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
            server.Kill();
            server.WaitForExit(5000);
        }
    }

    /// <summary>The server's side of the scenario, run in the child process.</summary>
    public static void Serve()
    {
        var log = new Log();
        var options = new LobbyServerOptions { Address = IPAddress.Loopback, Port = 0, MaxClients = 10_000, MaxSessions = 10_000 };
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

    private static SessionInfo Session(int i, int players) =>
        new() { Name = $"Session{i:D4}", Region = "eu", PlayerCount = players, MaxPlayers = 8, HostPort = 20_000 + i };

    private static Process StartServerProcess(out int port)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!Environment.ProcessPath!.EndsWith("FlipHaul.Bench", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(typeof(LobbyScenario).Assembly.Location);
        }

        start.ArgumentList.Add("lobby-server");
        var process = Process.Start(start)!;
        var line = process.StandardOutput.ReadLine() ?? string.Empty;
        port = line.StartsWith("port ", StringComparison.Ordinal) ? int.Parse(line[5..], CultureInfo.InvariantCulture) : throw new InvalidOperationException($"lobby server: {line}");
        return process;
    }

    private static double ResidentMegabytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }

    private static void Complete<T>(List<LobbyClient> clients, List<Task<T>> tasks, string what) =>
        PollUntil(clients, () => tasks.All(t => t.IsCompleted), TimeSpan.FromSeconds(60), what);

    private static void PollUntil(List<LobbyClient> clients, Func<bool> condition, TimeSpan limit, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
            {
                throw new TimeoutException($"lobby scenario: timed out waiting for {what}");
            }

            foreach (var client in clients)
            {
                client.Poll();
            }
        }
    }
}
