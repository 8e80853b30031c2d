using System.Diagnostics;
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>
/// A share of the lobby scenario's listening clients, in a child process. Each polling thread runs
/// its slice of clients from connecting to the end and notes when each client's list first shows
/// each change. Prints "ready" once every client holds the whole list, then "seen K TIMESTAMP" with
/// the moment the last of them had change K.
/// </summary>
internal static class LobbyListeners
{
    public const int PollingThreads = 8;
    private const int ConnectBatch = 50;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static void Run(int port, int count, int sessions, int changes)
    {
        BenchChild.ExitWhenParentGoes();
        var state = new Shared(count, changes);
        var threads = Enumerable.Range(0, PollingThreads).Select(t => new Thread(() => Listen(port, sessions, state, t)) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        var clock = Stopwatch.StartNew();
        Require(() => state.Failed || Enumerable.Range(0, count).All(c => Volatile.Read(ref state.Ready[c]) != 0), clock, "the whole lists");
        if (state.Failed)
        {
            Environment.Exit(1);
        }

        Console.WriteLine("ready");
        for (var k = 0; k < changes; k++)
        {
            var change = k;
            Require(() => Enumerable.Range(0, count).All(c => Volatile.Read(ref state.Next[c]) > change), clock, $"change {change}");
            Console.WriteLine($"seen {k} {Enumerable.Range(0, count).Max(c => state.Arrivals[c][change])}");
        }

        state.Stop = true;
        threads.ForEach(t => t.Join(TimeSpan.FromSeconds(10)));
    }

    private static void Require(Func<bool> condition, Stopwatch clock, string what)
    {
        while (!condition())
        {
            if (clock.Elapsed > Limit)
            {
                Console.WriteLine($"failed: timed out waiting for {what}");
                Environment.Exit(1);
            }

            Thread.Sleep(1);
        }
    }

    private static void Listen(int port, int sessions, Shared state, int thread)
    {
        // Each listener stands for a machine of its own. Its transport has no threads and updates in
        // the sweeps at the library's default period (acks still go well within the resend delay)
        // rather than the game's 5 ms, so two thousand of them do not take the CPU the server is measured on.
        var settings = new NetworkSettings { LobbyPort = port, StartEmbeddedLobby = false, LobbyConnectTimeoutMs = 30_000, DisconnectTimeoutMs = 30_000, UpdateTimeMs = 15, PolledOnly = true, LanDiscovery = false };
        var log = new Log();
        var mine = Enumerable.Range(0, state.Next.Length).Where(i => i % PollingThreads == thread).ToList();
        var clients = mine.Select(_ => new LobbyClient(settings, log)).ToList();
        for (var j = 0; j < clients.Count; j++)
        {
            var index = mine[j];
            clients[j].SessionListReceived += (_, list) => state.Note(index, list, sessions);
        }

        try
        {
            var endpoint = new IPEndPoint(IPAddress.Loopback, port);
            for (var batch = 0; batch < clients.Count; batch += ConnectBatch)
            {
                var connecting = clients.Skip(batch).Take(ConnectBatch).Select(c => c.ConnectAsync(endpoint)).ToList();
                PollWhile(clients, state, () => !connecting.All(t => t.IsCompleted));
                if (connecting.Any(t => !t.Result))
                {
                    state.Failed = true;
                    Console.WriteLine("failed: a listener could not connect");
                    return;
                }
            }

            clients.ForEach(c => c.JoinLobbyAsync(LobbyScenario.Lobby));
            PollWhile(clients, state, () => true);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>Polls the thread's clients, a sweep each millisecond, while <paramref name="keepGoing"/> holds and the scenario runs.</summary>
    private static void PollWhile(List<LobbyClient> clients, Shared state, Func<bool> keepGoing)
    {
        var clock = Stopwatch.StartNew();
        while (keepGoing() && !state.Stop && clock.Elapsed < Limit)
        {
            foreach (var client in clients)
            {
                client.Poll();
            }

            Thread.Sleep(1);
        }
    }

    private sealed class Shared(int count, int changes)
    {
        public int[] Ready { get; } = new int[count];

        /// <summary>Per client, the first change it has not yet seen.</summary>
        public int[] Next { get; } = new int[count];

        public long[][] Arrivals { get; } = Enumerable.Range(0, count).Select(_ => new long[changes]).ToArray();

        private volatile bool _stop;
        private volatile bool _failed;

        public bool Stop
        {
            get => _stop;
            set => _stop = value;
        }

        public bool Failed
        {
            get => _failed;
            set => _failed = value;
        }

        /// <summary>On the client's polling thread, as its list arrives.</summary>
        public void Note(int client, List<SessionInfo> list, int sessions)
        {
            var now = Stopwatch.GetTimestamp();
            if (list.Count == sessions)
            {
                Volatile.Write(ref Ready[client], 1);
            }

            var next = Next[client];
            while (next < Arrivals[client].Length && Find(list, next) is { PlayerCount: 2 })
            {
                Arrivals[client][next] = now;
                next++;
            }

            Volatile.Write(ref Next[client], next);
        }

        /// <summary>Session k, which the list holds at index k unless sessions closed.</summary>
        private static SessionInfo? Find(List<SessionInfo> list, int k)
        {
            var name = LobbyScenario.SessionName(k);
            return k < list.Count && list[k].Name == name ? list[k] : list.Find(s => s.Name == name);
        }
    }
}
