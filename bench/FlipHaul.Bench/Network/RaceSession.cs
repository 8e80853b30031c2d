using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using FlipHaul.Identity;
using FlipHaul.Menu;
using FlipHaul.Online.Levels;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>
/// A lobby, a host and its clients, each a <see cref="RaceMachine"/> in real time on loopback,
/// taken through the online race as players would: browse, join, ready, the host's switch to the
/// first track once everyone is ready (the leader's part), the start. Clients may reach the host
/// through a <see cref="DelayRelay"/>.
/// </summary>
internal sealed class RaceSession : IDisposable
{
    public const string SessionName = "Bench race";
    private const int SprintMode = 1;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Keyed by machine name and written from several machines' threads, hence the concurrent
    /// dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _shownAt = new();
    private DelayRelay? _relay;
    private long _lastReadyAt;
    /// <summary>
    /// Touched only by the host's frame handler, so it needs no lock.
    /// </summary>
    private bool _switched;

    private RaceSession(int players) => Players = players;

    public int Players { get; }

    public RaceMachine Lobby { get; private set; } = null!;

    public RaceMachine Host { get; private set; } = null!;

    public List<RaceMachine> Clients { get; } = [];

    /// <summary>
    /// The host comes first, so with 4 players the order is Host, Client1, Client2, Client3, and
    /// Client3 is the last to mark ready.
    /// </summary>
    public IEnumerable<RaceMachine> All => Clients.Prepend(Host);

    /// <summary>Every player in the session's lobby room, none ready yet; clients through a relay when a round trip is given, losing that share of datagrams.</summary>
    public static RaceSession Start(int players, TimeSpan? roundTrip = null, double loss = 0)
    {
        var session = new RaceSession(players);
        try
        {
            session.Open(roundTrip, loss);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>Everyone marks ready; the time from the last ready mark to the track with every truck on every machine.</summary>
    public TimeSpan ReadyToTrack()
    {
        Host.Do(h => h.AfterFrame += SwitchWhenAllReady);
        foreach (var machine in All)
        {
            // Attached before anyone is ready, so the first frame showing the complete track
            // cannot pass unrecorded.
            machine.Do(each => each.AfterFrame += m =>
            {
                if (Track.Current(m.Engine) is not null && m.Cars.Cars.Count == Players)
                {
                    // The condition holds on later frames too; TryAdd keeps the first time and
                    // ignores the rest.
                    _shownAt.TryAdd(m.Name, Stopwatch.GetTimestamp());
                }
            });
        }

        foreach (var machine in All)
        {
            machine.Do(m =>
            {
                m.Roster.Local!.RPC_ChangeReadyState(true);
                // Do returns before the next machine is asked, so the writes follow one another
                // and the last machine's time remains.
                _lastReadyAt = Stopwatch.GetTimestamp();
            });
        }

        // Waiting on the machines in turn does not stretch the result, because each time was taken
        // in the machine's own frame.
        BenchWorld.Require(All.All(m => m.WaitFor(_ => _shownAt.ContainsKey(m.Name), Limit)), "the track with every truck on every machine");
        // The slowest machine decides: ready at 400 ms and shown at 900, 950 and 1010 ms gives 610
        // ms.
        return Stopwatch.GetElapsedTime(_lastReadyAt, _shownAt.Values.Max());
    }

    /// <summary>Waits for the start timer: every truck can drive on the host.</summary>
    public void WaitForStart() =>
        BenchWorld.Require(Host.WaitFor(m => m.Cars.Cars.Count == Players && m.Cars.Cars.All(c => c.Controller!.CanDrive), Limit), "the start");

    public void Dispose()
    {
        foreach (var machine in Clients)
        {
            machine.Dispose();
        }

        // Host and Lobby can still be null here if Open failed early, despite their declared
        // types.
        Host?.Dispose();
        _relay?.Dispose();
        Lobby?.Dispose();
    }

    private void Open(TimeSpan? roundTrip, double loss)
    {
        var settings = OpenLobby();
        Host = RaceMachine.Player("Host", settings, "P1");
        Host.Do(m =>
        {
            var server = OnlinePreferences.Of(m.Engine).Server;
            server.LobbyName = SessionName;
            server.MaxUsers = Players;
            server.TrackId = 0;
            server.GameMode = SprintMode;
            m.Launcher.SetCreateLobby();
            m.Launcher.JoinOrCreateLobby();
        });
        BenchWorld.Require(Host.WaitFor(m => m.Roster.Players.Count == 1 && m.Launcher.Status == ConnectionStatus.Connected, Limit), "the host's session");
        IPEndPoint? direct = null;
        if (roundTrip is { } rtt)
        {
            _relay = new DelayRelay(new IPEndPoint(IPAddress.Loopback, Host.Ask(m => m.Launcher.Runner!.LocalPort)), rtt, loss);
            direct = _relay.EndPoint;
        }

        var trucks = TruckCatalogue.All().Length;
        for (var i = 1; i < Players; i++)
        {
            Clients.Add(Join(RaceMachine.Player($"Client{i}", settings, $"P{i + 1}", i % trucks, direct)));
        }

        BenchWorld.Require(Host.WaitFor(m => m.Roster.Players.Count == Players, Limit), "every player on the host");
    }

    private NetworkSettings OpenLobby()
    {
        for (var attempt = 1; ; attempt++)
        {
            var settings = new NetworkSettings
            {
                LobbyPort = BenchWorld.FreeUdpPort(),
                EmbeddedLobbyBindAddress = "127.0.0.1",
                StartEmbeddedLobby = false,
                MessagesPerSecond = 100_000,
                UpdateTimeMs = 1,
                LanDiscovery = false,
            };
            try
            {
                Lobby = RaceMachine.Lobby(settings);
                return settings;
            }
            catch (InvalidOperationException) when (attempt < 5)
            {
                // The free port was taken before the lobby bound it; try another.
            }
        }
    }

    private static RaceMachine Join(RaceMachine client)
    {
        client.Do(m => m.Launcher.RefreshLobby());
        BenchWorld.Require(client.WaitFor(m => m.Launcher.Status == ConnectionStatus.Connected, Limit), $"{client.Name} in the session lobby");
        client.Do(m =>
        {
            OnlinePreferences.Of(m.Engine).Client.LobbyName = SessionName;
            m.Launcher.JoinSessions();
        });
        // The status was already Connected from the lobby step, so a local player in the roster is
        // what tells the session has been joined.
        BenchWorld.Require(client.WaitFor(m => m.Roster.Local is not null && m.Launcher.Status == ConnectionStatus.Connected, Limit), $"{client.Name} in the session");
        return client;
    }

    private void SwitchWhenAllReady(RaceMachine host)
    {
        var players = host.Roster.Players;
        // Without the count, a roster still missing players could pass as all ready; the flag
        // keeps later frames from loading the track again.
        if (!_switched && players.Count == Players && players.All(p => p.IsReady))
        {
            _switched = true;
            host.Launcher.SetSessionVisible();
            LevelManager.LoadTrack(host.Engine, BuildIndices.FirstTrack);
        }
    }
}
