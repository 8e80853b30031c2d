using System.Diagnostics;
using System.Net;
using Engine.Logging;
using Net.Reach;
using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// The session socket's part in finding a path between two machines: probes the lobby server so it
/// learns the socket's public address, punches the addresses of an introduced partner, answers its
/// punches, and greets a relay. Punches and probes carry the tokens the lobby handed out; a
/// datagram with any other token is an outsider's and dropped. Driven by the session's poll.
/// </summary>
internal sealed class ReachAgent
{
    private const int PunchIntervalMs = 100;
    private const int GreetIntervalMs = 200;
    private const int GreetForMs = 10_000;

    /// <summary>After a public or unlisted address answers, how long a local one may still win.</summary>
    private const int LocalGraceMs = 150;

    private readonly UdpEndpoint _endpoint;
    private readonly IPEndPoint _lobby;
    private readonly Log _log;
    private readonly DropReporter _drops;
    private readonly Dictionary<ReachToken, Partner> _partners = [];
    private readonly List<(IPEndPoint Relay, ReachToken Token, long Until, long Next)> _greetings = [];
    private readonly List<(long Due, TaskCompletionSource Done)> _timers = [];
    private readonly int _punchForMs;
    private readonly bool _shareLocals;
    private ReachToken? _probeToken;
    private long _nextProbe;
    private long _probeStarted;

    public ReachAgent(UdpEndpoint endpoint, IPEndPoint lobby, Log log, DropReporter drops, int punchForMs, bool shareLocals)
    {
        _shareLocals = shareLocals;
        _punchForMs = punchForMs;
        _endpoint = endpoint;
        _lobby = lobby;
        _log = log;
        _drops = drops;
        endpoint.ReceivedUnconnected += OnUnconnected;
    }

    /// <summary>Where relayed partners appear from: the relay's address and the ports it gave.</summary>
    public HashSet<IPEndPoint> RelayEndPoints { get; } = [];

    /// <summary>Starts probing the lobby with a token it handed this socket; often at first, then to keep the router's mapping.</summary>
    public void ProbeWith(ReachToken token)
    {
        _probeToken = token;
        _probeStarted = Stopwatch.GetTimestamp();
        _nextProbe = _probeStarted;
    }

    /// <summary>Stops probing: a joiner's token is good for one introduction only.</summary>
    public void StopProbing() => _probeToken = null;

    /// <summary>Starts punching an introduced partner's addresses; the task ends with the first address that answered, or null.</summary>
    public Task<IPEndPoint?> Punch(ReachToken nonce, List<IPEndPoint> candidates)
    {
        var partner = new Partner(nonce, candidates, Stopwatch.GetTimestamp());
        _partners[nonce] = partner;
        return partner.Found.Task;
    }

    /// <summary>Greets a relay port with this member's token until the time is up.</summary>
    public void GreetRelay(int port, ReachToken token)
    {
        var relay = new IPEndPoint(_lobby.Address, port);
        RelayEndPoints.Add(relay);
        var now = Stopwatch.GetTimestamp();
        _greetings.Add((relay, token, now + Ticks(GreetForMs), now));
    }

    /// <summary>A task that ends from the poll once the time has passed, so what awaits it goes on in the frame loop.</summary>
    public Task After(int ms)
    {
        var done = new TaskCompletionSource();
        _timers.Add((Stopwatch.GetTimestamp() + Ticks(ms), done));
        return done.Task;
    }

    public void Poll()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var timer in _timers.Where(t => now >= t.Due).ToArray())
        {
            _timers.Remove(timer);
            timer.Done.TrySetResult();
        }

        SendProbe(now);
        foreach (var partner in _partners.Values.ToArray())
        {
            PunchPartner(partner, now);
        }

        for (var i = _greetings.Count - 1; i >= 0; i--)
        {
            var (relay, token, until, next) = _greetings[i];
            if (now > until)
            {
                _greetings.RemoveAt(i);
            }
            else if (now >= next)
            {
                _endpoint.SendUnconnected(relay, ReachDatagram.RelayGreeting(token));
                _greetings[i] = (relay, token, until, now + Ticks(GreetIntervalMs));
            }
        }

        _endpoint.Flush();
    }

    public void Stop()
    {
        _endpoint.ReceivedUnconnected -= OnUnconnected;
        foreach (var partner in _partners.Values)
        {
            partner.Found.TrySetResult(null);
        }

        _partners.Clear();
        foreach (var timer in _timers)
        {
            timer.Done.TrySetResult();
        }

        _timers.Clear();
    }

    private void SendProbe(long now)
    {
        if (_probeToken is not { } token || now < _nextProbe)
        {
            return;
        }

        // Quickly while a joiner may be waiting for it, then slowly so the router keeps the mapping.
        var early = Stopwatch.GetElapsedTime(_probeStarted, now) < TimeSpan.FromSeconds(5);
        _nextProbe = now + Ticks(early ? 250 : 10_000);
        var locals = _shareLocals ? LocalAddresses.Of(_endpoint.LocalPort, includeIPv6: true) : [];
        _endpoint.SendUnconnected(_lobby, ReachDatagram.Probe(token, locals));
    }

    private void PunchPartner(Partner partner, long now)
    {
        if (partner.Chosen is { } chosen && Stopwatch.GetElapsedTime(partner.ChosenAt, now).TotalMilliseconds >= LocalGraceMs)
        {
            partner.Found.TrySetResult(chosen);
        }

        if (Stopwatch.GetElapsedTime(partner.Started, now).TotalMilliseconds > _punchForMs)
        {
            _partners.Remove(partner.Nonce);
            partner.Found.TrySetResult(partner.Chosen);
            return;
        }

        if (now < partner.NextPunch || partner.Found.Task.IsCompleted)
        {
            return;
        }

        partner.NextPunch = now + Ticks(PunchIntervalMs);
        foreach (var candidate in partner.Candidates)
        {
            _endpoint.SendUnconnected(candidate, ReachDatagram.Punch(partner.Nonce, answer: false));
        }
    }

    private void OnUnconnected(IPEndPoint source, PacketReader reader)
    {
        try
        {
            if (ReachDatagram.MagicOf(reader) != ReachDatagram.PunchMagic)
            {
                throw new MalformedMessageException("Not a punch.");
            }

            var (nonce, answer) = ReachDatagram.ReadPunch(reader);
            if (!_partners.TryGetValue(nonce, out var partner))
            {
                throw new MalformedMessageException("A punch with a nonce no introduction gave this machine.");
            }

            if (!answer)
            {
                _endpoint.SendUnconnected(source, ReachDatagram.Punch(nonce, answer: true));
                _endpoint.Flush();
            }

            Heard(partner, source);
        }
        catch (MalformedMessageException e)
        {
            _drops.Report(source, $"{e.Message} (outside any connection)");
        }
    }

    private void Heard(Partner partner, IPEndPoint source)
    {
        if (partner.Found.Task.IsCompleted)
        {
            return;
        }

        var index = partner.Candidates.IndexOf(source);
        if (index > 0)
        {
            // A local address answered: the two are behind one router (or on one IPv6 network).
            _log.Info($"Reached the partner at its local address {source}");
            partner.Found.TrySetResult(source);
        }
        else if (partner.Chosen is null)
        {
            partner.Chosen = source;
            partner.ChosenAt = Stopwatch.GetTimestamp();
        }
    }

    private static long Ticks(int ms) => ms * Stopwatch.Frequency / 1000;

    private sealed class Partner(ReachToken nonce, List<IPEndPoint> candidates, long started)
    {
        public ReachToken Nonce { get; } = nonce;

        public List<IPEndPoint> Candidates { get; } = candidates;

        public long Started { get; } = started;

        public long NextPunch { get; set; } = started;

        public IPEndPoint? Chosen { get; set; }

        public long ChosenAt { get; set; }

        public TaskCompletionSource<IPEndPoint?> Found { get; } = new();
    }
}
