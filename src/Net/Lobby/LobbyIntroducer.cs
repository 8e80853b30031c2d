using System.Diagnostics;
using System.Net;
using Engine.Logging;
using Net.Reach;
using Net.Relay;
using Net.Transport;

namespace Net.Lobby;

/// <summary>
/// Introduces a joiner to a session's host so the two can open a direct path through their
/// routers: each session socket shows the lobby its public address in a probe carrying a token the
/// lobby handed it over its lobby connection, and once both are seen each side is told the other's
/// public and local addresses and a nonce to punch with. When no direct path opens the joiner asks
/// for the relay, and both members get a relay port and a token of their own.
/// </summary>
internal sealed class LobbyIntroducer : IDisposable
{
    private const int IntroductionLifetimeMs = 60_000;

    private readonly Log _log;
    private readonly DropReporter _drops;
    private readonly Action<LobbyPeer, PacketWriter> _send;
    private readonly Dictionary<ReachToken, LobbySession> _hosts = [];
    private readonly Dictionary<ReachToken, Introduction> _byProbe = [];
    private readonly Dictionary<ReachToken, Introduction> _byNonce = [];
    private long _lastSweep = Stopwatch.GetTimestamp();

    public LobbyIntroducer(Log log, DropReporter drops, RelayServer relay, Action<LobbyPeer, PacketWriter> send)
    {
        _log = log;
        _drops = drops;
        Relay = relay;
        _send = send;
    }

    public RelayServer Relay { get; }

    public int Introductions => _byNonce.Count;

    /// <summary>Hands the host of a new session the token its session socket probes with.</summary>
    public void Published(LobbySession session)
    {
        _hosts[session.Reach.Token] = session;
        _send(session.Owner, new PacketWriter().Byte((byte)LobbyMessage.HostTicket).Text(session.Info.Name, NameRules.MaxNameBytes)
            .Bytes(session.Reach.Token.ToBytes()));
    }

    public void Removed(LobbySession session)
    {
        _hosts.Remove(session.Reach.Token);
        foreach (var introduction in session.Introductions.ToArray())
        {
            Forget(introduction);
        }

        Relay.CloseSession(KeyOf(session));
    }

    public void PeerLeft(LobbyPeer peer)
    {
        foreach (var introduction in peer.Introductions.ToArray())
        {
            Forget(introduction);
        }
    }

    /// <summary>A joiner asks to be introduced: it gets the token its session socket probes with.</summary>
    public void Introduce(LobbyPeer joiner, int requestId, LobbySession? session)
    {
        var status = session switch
        {
            null => LobbyStatus.NotFound,
            { Info.IsOpen: false } => LobbyStatus.Closed,
            { Info.HasRoom: false } => LobbyStatus.Full,
            _ => LobbyStatus.Ok,
        };
        if (status == LobbyStatus.Ok && joiner.Introductions.Count >= NameRules.MaxPlayers)
        {
            status = LobbyStatus.Unavailable;
        }

        var answer = new PacketWriter().Byte((byte)LobbyMessage.JoinTicket).Int(requestId).Byte((byte)status);
        if (status == LobbyStatus.Ok)
        {
            var introduction = new Introduction(session!, joiner, requestId, ReachToken.NewRandom(), Stopwatch.GetTimestamp());
            _byProbe[introduction.ProbeToken] = introduction;
            _byNonce[introduction.Nonce] = introduction;
            joiner.Introductions.Add(introduction);
            session!.Introductions.Add(introduction);
            answer.Bytes(introduction.ProbeToken.ToBytes());
        }
        else
        {
            answer.Bytes([]);
        }

        _send(joiner, answer);
    }

    /// <summary>A probe from a session socket; one without a token this lobby handed out is dropped.</summary>
    public void Probe(IPEndPoint source, PacketReader reader)
    {
        var (token, locals) = ReachDatagram.ReadProbe(reader);
        if (_hosts.TryGetValue(token, out var session))
        {
            var first = session.Reach.Public is null;
            session.Reach.Public = source;
            session.Reach.Locals = locals;
            if (first)
            {
                _log.Info($"Lobby server: session '{session.Info.Name}' is reachable at {source} ({locals.Count} local addresses)");
            }

            foreach (var waiting in session.Introductions.Where(i => i.Public is not null && !i.Sent).ToArray())
            {
                SendIntroductions(waiting);
            }
        }
        else if (_byProbe.TryGetValue(token, out var introduction))
        {
            introduction.Public = source;
            introduction.Locals = locals;
            if (!introduction.Sent && introduction.Session.Reach.Public is not null)
            {
                SendIntroductions(introduction);
            }
        }
        else
        {
            _drops.Report(source, "a probe with a token this lobby server never handed out");
        }
    }

    /// <summary>The joiner of an introduction found no direct path: both get a relay port.</summary>
    public void RequestRelay(LobbyPeer joiner, int requestId, ReachToken nonce)
    {
        if (!_byNonce.TryGetValue(nonce, out var introduction) || introduction.Joiner != joiner)
        {
            throw new MalformedMessageException("A relay request for an introduction this peer was not given.");
        }

        // One pair per joiner the session can hold: no member can make the relay open sockets beyond that.
        var grant = introduction.Relayed ? null : Relay.Allocate(KeyOf(introduction.Session), Math.Max(1, introduction.Session.Info.MaxPlayers - 1));
        var answer = new PacketWriter().Byte((byte)LobbyMessage.RelayGranted).Int(requestId)
            .Byte((byte)(grant is null ? LobbyStatus.Unavailable : LobbyStatus.Ok));
        if (grant is not null)
        {
            introduction.Relayed = true;
            answer.UShort((ushort)grant.Port).Bytes(grant.JoinerToken.ToBytes());
            _send(introduction.Session.Owner, new PacketWriter().Byte((byte)LobbyMessage.RelayOffered)
                .Text(introduction.Session.Info.Name, NameRules.MaxNameBytes).UShort((ushort)grant.Port).Bytes(grant.HostToken.ToBytes()));
            _log.Info($"Lobby server: relaying a joiner of session '{introduction.Session.Info.Name}' on port {grant.Port}");
        }

        _send(joiner, answer);
    }

    public void Poll()
    {
        Relay.Poll();
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_lastSweep, now) < TimeSpan.FromSeconds(1))
        {
            return;
        }

        _lastSweep = now;
        foreach (var stale in _byNonce.Values.Where(i => Stopwatch.GetElapsedTime(i.Created, now).TotalMilliseconds > IntroductionLifetimeMs).ToArray())
        {
            Forget(stale);
        }
    }

    public void Dispose() => Relay.Dispose();

    private void SendIntroductions(Introduction introduction)
    {
        introduction.Sent = true;
        var host = introduction.Session.Reach;
        var toHost = new PacketWriter().Byte((byte)LobbyMessage.JoinerIntroduced).Text(introduction.Session.Info.Name, NameRules.MaxNameBytes)
            .Bytes(introduction.Nonce.ToBytes());
        ReachDatagram.WriteEndPoints(toHost, Candidates(introduction.Public!, introduction.Locals));
        _send(introduction.Session.Owner, toHost);
        var toJoiner = new PacketWriter().Byte((byte)LobbyMessage.HostIntroduced).Int(introduction.RequestId).Bytes(introduction.Nonce.ToBytes());
        ReachDatagram.WriteEndPoints(toJoiner, Candidates(host.Public!, host.Locals));
        _send(introduction.Joiner, toJoiner);
    }

    /// <summary>The public address first, then the local ones it did not already name.</summary>
    private static List<IPEndPoint> Candidates(IPEndPoint seen, List<IPEndPoint> locals) =>
        [seen, .. locals.Where(l => !l.Equals(seen)).Take(ReachDatagram.MaxCandidates - 1)];

    private void Forget(Introduction introduction)
    {
        _byNonce.Remove(introduction.Nonce);
        _byProbe.Remove(introduction.ProbeToken);
        introduction.Joiner.Introductions.Remove(introduction);
        introduction.Session.Introductions.Remove(introduction);
    }

    private static string KeyOf(LobbySession session) => $"{session.Lobby}/{session.Info.Name}";
}
