/*
 * Run starts the polling threads and then only watches: it waits on the slots' progress and prints
 * each line once every slot has reached that stage. Each thread owns a fixed set of slots and
 * repeatedly sweeps them, polling the client and then letting the slot advance through connecting,
 * viewing or moving on. Arriving pages are judged in Note, which records timestamps that Run later
 * reads from its own thread. The stages are ordered: ready, then each change in turn, then
 * settled, after which Run tells the threads to stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>
/// A share of the shared-lobby scenario's listeners, in a child process: each views the first page of
/// region "EU" on its lobby process, and, when that process goes away, on the next one. Prints "ready"
/// once every page holds the watched sessions, "seen K TIMESTAMP" when the last had change K, and
/// "settled TIMESTAMP RECONNECTED TIMESTAMP TIMESTAMP" (all, how many moved, the last move, the last of those that stayed) once every page holds only the sessions left after a kill.
/// </summary>
internal static class PageListeners
{
    public const int PollingThreads = 8;
    public const int DisconnectTimeoutMs = 3000;
    private const int ConnectBatch = 50;
    /// <summary>
    /// Run measures all its waits with one clock, so there this bounds the whole sequence rather
    /// than each wait. Every Sweep call starts a clock of its own.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);

    /// <summary>
    /// The part number offsets the slots so children of equal size continue one rotation over the
    /// ports: with count 500 and 3 ports, slot 0 of part 1 starts at 500 % 3 = 2.
    /// </summary>
    public static void Run(IReadOnlyList<int> ports, int count, int part, int changes, int left)
    {
        BenchChild.ExitWhenParentGoes();
        var state = new Shared(count, changes, left);
        var threads = Enumerable.Range(0, PollingThreads)
            .Select(t => new Thread(() => Listen(ports, part * count, state, t)) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        var clock = Stopwatch.StartNew();
        Require(() => state.Failed || state.All(s => s.Ready), clock, "the first pages");
        Console.WriteLine("ready");
        for (var k = 0; k < changes; k++)
        {
            var change = k;
            Require(() => state.All(s => s.Next > change), clock, $"change {change}");
            Console.WriteLine($"seen {k} {state.Slots.Max(s => s.Arrivals[change])}");
        }

        // Slots record a settle time only when fewer sessions than the watched number are left, so
        // this wait relies on that.
        Require(() => state.All(s => s.SettledAt != 0), clock, "the pages after the kill");
        var reconnected = state.Slots.Where(s => s.ReconnectedAt != 0).ToList();
        // Yields 0 when every listener moved, where Max on an empty sequence would throw.
        var stayed = state.Slots.Where(s => s.ReconnectedAt == 0).Select(s => s.SettledAt).DefaultIfEmpty(0).Max();
        Console.WriteLine($"settled {state.Slots.Max(s => s.SettledAt)} {reconnected.Count} {(reconnected.Count == 0 ? 0 : reconnected.Max(s => s.ReconnectedAt))} {stayed}");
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

    private static void Listen(IReadOnlyList<int> ports, int first, Shared state, int thread)
    {
        var settings = new NetworkSettings
        {
            StartEmbeddedLobby = false, LobbyConnectTimeoutMs = 30_000, DisconnectTimeoutMs = DisconnectTimeoutMs, UpdateTimeMs = 15, PolledOnly = true, LanDiscovery = false,
        };
        var log = new Log();
        // Slots are divided by remainder, so thread 3 of 8 owns 3, 11, 19 and so on, and no slot's
        // client is polled by two threads.
        var mine = state.Slots.Where((_, i) => i % PollingThreads == thread).ToList();
        foreach (var slot in mine)
        {
            slot.Server = (first + slot.Index) % ports.Count;
        }

        try
        {
            for (var batch = 0; batch < mine.Count; batch += ConnectBatch)
            {
                foreach (var slot in mine.Skip(batch).Take(ConnectBatch))
                {
                    slot.Open(settings, log, ports);
                }

                // Sweeps all of the thread's slots, not just this batch, so clients connected
                // earlier keep being polled. The next batch waits until every slot here is
                // viewing; one whose connection fails tries the next process meanwhile.
                Sweep(mine, state, settings, log, ports, () => mine.Skip(batch).Take(ConnectBatch).Any(s => !s.Viewing));
            }

            Sweep(mine, state, settings, log, ports, () => true);
        }
        finally
        {
            mine.ForEach(s => s.Client?.Dispose());
        }
    }

    private static void Sweep(List<Slot> slots, Shared state, NetworkSettings settings, Log log, IReadOnlyList<int> ports, Func<bool> keepGoing)
    {
        var clock = Stopwatch.StartNew();
        while (keepGoing() && !state.Stop && clock.Elapsed < Limit)
        {
            foreach (var slot in slots)
            {
                // Slots of later connect batches have no client yet.
                if (slot.Client is { } client)
                {
                    client.Poll();
                    // Runs after Poll has returned, because it may dispose and replace the client
                    // that was just polled.
                    slot.Advance(settings, log, ports);
                }
            }

            Thread.Sleep(1);
        }
    }

    private sealed class Shared(int count, int changes, int left)
    {
        private volatile bool _stop;

        public Slot[] Slots { get; } = Enumerable.Range(0, count).Select(i => new Slot(i, changes, left)).ToArray();

        public bool Failed { get; set; }

        public bool Stop
        {
            get => _stop;
            set => _stop = value;
        }

        public bool All(Func<Slot, bool> condition) => Slots.All(condition);
    }

    /// <summary>One listener: its client, the lobby process it views through, and what it saw when.</summary>
    private sealed class Slot(int index, int changes, int left)
    {
        /// <summary>
        /// The page size equals the number of watched sessions, so a single page has room for all
        /// of them.
        /// </summary>
        private static readonly LobbyPageQuery Query = new() { Lobby = LobbyScenario.Lobby, Region = "EU", PageSize = SharedLobbyScenario.WatchedSessions };
        private volatile bool _ready;
        private volatile int _next;
        private long _settledAt;
        private Task<bool>? _connecting;
        /// <summary>
        /// Raised by the Lost event or a failed connection, and acted on in the next Advance. Open
        /// clears it.
        /// </summary>
        private bool _lost;
        /// <summary>
        /// Stays set after the first move, marking the slot as one that left its initial process.
        /// </summary>
        private bool _moved;

        public int Index { get; } = index;

        public int Server { get; set; }

        public LobbyClient? Client { get; private set; }

        public bool Viewing { get; private set; }

        public bool Ready => _ready;

        public int Next => _next;

        public long[] Arrivals { get; } = new long[changes];

        /// <summary>
        /// Zero means not settled yet. The field is a long read from Run's thread, hence the atomic
        /// access.
        /// </summary>
        public long SettledAt => Interlocked.Read(ref _settledAt);

        /// <summary>
        /// Time of the first page received after moving; later pages and moves leave it alone. Zero
        /// marks a listener that stayed.
        /// </summary>
        public long ReconnectedAt { get; private set; }

        public void Open(NetworkSettings settings, Log log, IReadOnlyList<int> ports)
        {
            Client?.Dispose();
            Viewing = false;
            // Cleared after the old client is disposed, so a loss signalled during disposal does
            // not count against the new connection.
            _lost = false;
            var client = new LobbyClient(settings, log);
            client.PageReceived += page => Note(page);
            client.Lost += () => _lost = true;
            Client = client;
            _connecting = client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, ports[Server]));
        }

        /// <summary>Views the page once connected; a lost process is left for the next one.</summary>
        public void Advance(NetworkSettings settings, Log log, IReadOnlyList<int> ports)
        {
            if (_lost)
            {
                // Wraps around the list: with 3 ports, a slot on process 2 goes to process 0.
                Server = (Server + 1) % ports.Count;
                _moved = true;
                Open(settings, log, ports);
                return;
            }

            // Waiting for completion keeps Result from blocking the sweep, which has the thread's
            // other clients to poll.
            if (!Viewing && _connecting is { IsCompleted: true } connecting)
            {
                if (!connecting.Result)
                {
                    // A failed connection is handled like a lost process, so the next sweep tries
                    // the following port and the slot counts as moved.
                    _lost = true;
                    return;
                }

                // If this returns false, the completed task is still there and the next sweep asks
                // again.
                Viewing = Client!.ViewPage(Query);
            }
        }

        private void Note(LobbyPage page)
        {
            var now = Stopwatch.GetTimestamp();
            if (_moved && ReconnectedAt == 0)
            {
                ReconnectedAt = now;
            }

            if (page.TotalCount == SharedLobbyScenario.WatchedSessions)
            {
                _ready = true;
            }

            var next = _next;
            // Changes are noted strictly in order, and one page can settle several: if next is 3
            // and the page shows changes 3 and 4, both get the same timestamp and next becomes 5.
            // Change numbers wrap over the watched sessions, so the expected player count is what
            // identifies the change.
            while (next < Arrivals.Length && page.Sessions.Any(s => s.Name == SharedLobbyScenario.SessionName(next % SharedLobbyScenario.WatchedSessions)
                && s.PlayerCount == SharedLobbyScenario.PlayersAfter(next)))
            {
                Arrivals[next++] = now;
            }

            // Published once, after the arrival times are written. The volatile write ensures that
            // when Run sees the higher value, it also sees those times.
            _next = next;
            // Only the first matching page counts, and only after every change was seen. Requiring
            // left to be below the watched number keeps an ordinary full page from passing for the
            // state after the kill.
            if (next == Arrivals.Length && page.TotalCount == left && SettledAt == 0 && left < SharedLobbyScenario.WatchedSessions)
            {
                Interlocked.Exchange(ref _settledAt, now);
            }
        }
    }

    /// <summary>The listener's arguments: the lobby processes' ports, separated by commas.</summary>
    public static List<int> Ports(string list) => [.. list.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture))];
}
