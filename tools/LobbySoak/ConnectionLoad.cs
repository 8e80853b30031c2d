using System.Diagnostics;
using System.Net;
using Net.Transport;

namespace LobbySoak;

/// <summary>
/// Real transport connections that misbehave: big messages, connections that never join,
/// connections from many addresses that join the lobby and then say nothing (reconnecting when
/// closed), a crowd from one address publishing four sessions each, and look-alike names of the
/// good players' sessions (case, Cyrillic and full-width letters, digits for letters, accents,
/// separators). Each kind counts what the server let it have.
/// </summary>
internal sealed class ConnectionLoad(IPEndPoint server, double scale, int bigMegabytes, int goodClients)
{
    private readonly List<ScratchPeer> _big = [];
    private readonly List<ScratchPeer> _idle = [];
    private readonly List<ScratchPeer> _crowd = [];
    private readonly List<ScratchPeer> _silent = [];
    private readonly List<ScratchPeer> _squatters = [];
    private int _squatted;
    private int _squatRefused;
    private int _silentPeak;
    private readonly Random _random = new(11);
    private ScratchPeer? _impostor;
    private byte[] _bigMessage = [];
    private int _crowdPublished;
    private int _crowdRefused;
    private int _impostorAsked;
    private int _impostorAccepted;

    public string Summary =>
        $"big-message peers connected {_big.Sum(p => p.Connections)} times, dropped {_big.Sum(p => p.Drops)}; " +
        $"idle peers connected {_idle.Sum(p => p.Connections)} times (at most {_idlePeak} at once), refused {_idle.Sum(p => p.Refused)}; " +
        $"joined-then-silent peers connected {_silent.Sum(p => p.Connections)} times (at most {_silentPeak} at once), refused {_silent.Sum(p => p.Refused)}; " +
        $"crowd sessions accepted {_crowdPublished}, refused {_crowdRefused}; " +
        $"squatted default names accepted {_squatted}, refused {_squatRefused}; " +
        $"look-alike names accepted {_impostorAccepted} of {_impostorAsked}";

    public int ImpostorsAccepted => _impostorAccepted;

    private int _idlePeak;

    public void Prepare()
    {
        var lobby = LobbyWire.Handshake(HandshakeKind.Lobby, NetworkSettings.CurrentProtocolVersion);
        _bigMessage = new byte[bigMegabytes * 1024 * 1024];
        for (var i = 0; i < (int)Math.Max(1, 20 * scale); i++)
        {
            var peer = new ScratchPeer(IPAddress.Parse($"127.0.0.{2 + (i / 10)}"), server, lobby, threads: true);
            peer.Connected += p => p.Send(_bigMessage);
            _big.Add(peer);
        }

        for (var i = 0; i < (int)(300 * scale); i++)
        {
            _idle.Add(new ScratchPeer(IPAddress.Parse($"127.0.0.{10 + (i % 20)}"), server, lobby));
        }

        for (var i = 0; i < (int)(1000 * scale); i++)
        {
            var peer = new ScratchPeer(IPAddress.Parse($"127.0.2.{1 + (i % 200)}"), server, lobby);
            peer.Connected += p => p.Send(LobbyWire.JoinLobbyMessage(GoodClient.Lobby));
            _silent.Add(peer);
        }

        for (var i = 0; i < (int)(100 * scale); i++)
        {
            var index = i;
            var peer = new ScratchPeer(IPAddress.Parse("127.0.0.30"), server, lobby);
            peer.Connected += p =>
            {
                for (var k = 0; k < 4; k++)
                {
                    p.Send(LobbyWire.PublishMessage(GoodClient.Lobby, $"Crowd {index}-{k}", 30000 + k));
                }
            };
            peer.Received += (_, data) => CountPublish(data, ref _crowdPublished, ref _crowdRefused);
            _crowd.Add(peer);
        }

        // Default names held ahead of the players: 135 addresses, two connections each, four names a connection.
        for (var i = 0; i < (int)(270 * scale); i++)
        {
            var peer = new ScratchPeer(IPAddress.Parse($"127.0.4.{1 + (i % 135)}"), server, lobby);
            peer.Connected += p =>
            {
                for (var k = 0; k < 4; k++)
                {
                    p.Send(LobbyWire.PublishMessage(GoodClient.Lobby, DefaultNames.Next(), 32000 + k));
                }
            };
            peer.Received += (_, data) => CountPublish(data, ref _squatted, ref _squatRefused);
            _squatters.Add(peer);
        }

        _impostor = new ScratchPeer(IPAddress.Parse("127.0.0.31"), server, lobby);
        _impostor.Received += (_, data) =>
        {
            var refused = 0;
            CountPublish(data, ref _impostorAccepted, ref refused);
        };
    }

    private IEnumerable<ScratchPeer> All => _big.Concat(_idle).Concat(_silent).Concat(_crowd).Concat(_squatters).Append(_impostor!);

    public void Run(long deadline, CancellationToken stop)
    {
        foreach (var peer in All)
        {
            peer.Connect();
        }

        var nextImpostor = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() < deadline && !stop.IsCancellationRequested)
        {
            foreach (var peer in All)
            {
                peer.Pump(reconnect: true);
            }

            _idlePeak = Math.Max(_idlePeak, _idle.Count(p => p.IsConnected));
            _silentPeak = Math.Max(_silentPeak, _silent.Count(p => p.IsConnected));
            if (Stopwatch.GetTimestamp() >= nextImpostor && _impostor!.IsConnected)
            {
                nextImpostor = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
                _impostorAsked++;
                _impostor.Send(LobbyWire.PublishMessage(GoodClient.Lobby, LookAlike(_random.Next(goodClients)), 31000));
            }

            Thread.Sleep(5);
        }

        foreach (var peer in All)
        {
            peer.Stop();
        }
    }

    /// <summary>A name that passes for a good player's session: another case, a Cyrillic o, or full-width letters.</summary>
    private string LookAlike(int index) => _random.Next(7) switch
    {
        0 => GoodClient.SessionName(index).ToLowerInvariant(),
        1 => GoodClient.SessionName(index).Replace('o', 'о'),
        2 => GoodClient.SessionName(index).ToUpperInvariant(),
        3 => GoodClient.SessionName(index).Replace(' ', '_'),
        4 => GoodClient.SessionName(index).Replace('o', '0'),
        5 => GoodClient.SessionName(index).Replace('o', 'ó'),
        _ => string.Concat(GoodClient.SessionName(index).Select(c => c is >= '!' and <= '~' ? (char)(c + 0xFEE0) : c)),
    };

    private static void CountPublish(byte[] data, ref int accepted, ref int refused)
    {
        if (data.Length >= 2 && data[0] == LobbyWire.Published)
        {
            if (data[1] == 0)
            {
                accepted++;
            }
            else
            {
                refused++;
            }
        }
    }
}
