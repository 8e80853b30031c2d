using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Net.Reach;
using Net.Transport;

namespace Net.Relay;

/// <summary>
/// Passes datagrams between a host and a joiner that found no direct path to each other. Each pair
/// gets a socket of its own; only the two members, known by the tokens the lobby handed them, may
/// use it, each within a byte rate, and all pairs of one session within a shared one. Polled from
/// the lobby server's loop.
/// </summary>
public sealed class RelayServer : IDisposable
{
    private readonly RelayOptions _options;
    private readonly Log _log;
    private readonly IPAddress _bindAddress;
    private readonly DropReporter _drops;
    private readonly List<RelayPair> _pairs = [];
    private readonly Dictionary<string, RateLimiter> _sessionBudgets = new(StringComparer.Ordinal);
    private readonly byte[] _buffer = new byte[2048];
    private readonly List<Socket> _readable = [];
    private long _lastSweep = Stopwatch.GetTimestamp();

    public RelayServer(RelayOptions options, Log log, IPAddress bindAddress)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _bindAddress = bindAddress ?? throw new ArgumentNullException(nameof(bindAddress));
        _drops = new DropReporter(log, "Relay");
    }

    public int Pairs => _pairs.Count;

    /// <summary>Bytes passed on since the start, both ways, of pairs open and closed.</summary>
    public long BytesForwarded { get; private set; }

    /// <summary>Datagrams not passed on: outsiders', over the caps, or before the partner greeted.</summary>
    public int Dropped => _drops.Total;

    /// <summary>A new pair for a session, or null when the relay is off, full, or the session has its <paramref name="sessionLimit"/> pairs.</summary>
    public RelayGrant? Allocate(string session, int sessionLimit = int.MaxValue)
    {
        if (!_options.Enabled || _pairs.Count >= _options.MaxPairs || _pairs.Count(p => p.Session == session) >= sessionLimit)
        {
            return null;
        }

        Socket socket;
        try
        {
            socket = OpenSocket();
        }
        catch (SocketException e)
        {
            _log.Warning($"Relay: cannot open a socket for session '{session}': {e.Message}");
            return null;
        }

        var now = Stopwatch.GetTimestamp();
        var grant = new RelayGrant(((IPEndPoint)socket.LocalEndPoint!).Port, ReachToken.NewRandom(), ReachToken.NewRandom());
        _pairs.Add(new RelayPair(session, socket, grant, _options, now));
        if (!_sessionBudgets.ContainsKey(session))
        {
            _sessionBudgets[session] = new RateLimiter(_options.SessionBytesPerSecond, _options.SessionBytesPerSecond, now);
        }

        _log.Info($"Relay: opened port {grant.Port} for a joiner of session '{session}'");
        return grant;
    }

    public void Poll()
    {
        var now = Stopwatch.GetTimestamp();
        if (_pairs.Count > 0)
        {
            // One wait for all the pairs' sockets: the server polls every millisecond.
            _readable.Clear();
            _readable.AddRange(_pairs.Select(p => p.Socket));
            Socket.Select(_readable, null, null, 0);
            foreach (var socket in _readable)
            {
                Receive(_pairs.Find(p => p.Socket == socket)!, now);
            }
        }

        if (Stopwatch.GetElapsedTime(_lastSweep, now) >= TimeSpan.FromSeconds(1))
        {
            _lastSweep = now;
            foreach (var idle in _pairs.Where(p => p.IdleFor(now, _options.IdleTimeoutMs)).ToArray())
            {
                Close(idle, "idle");
            }

            _drops.Flush();
        }
    }

    /// <summary>Closes every pair of a session that ended.</summary>
    public void CloseSession(string session)
    {
        foreach (var pair in _pairs.Where(p => p.Session == session).ToArray())
        {
            Close(pair, "the session ended");
        }
    }

    public void Dispose()
    {
        foreach (var pair in _pairs.ToArray())
        {
            Close(pair, "the relay stopped");
        }
    }

    private Socket OpenSocket()
    {
        var dual = _bindAddress.Equals(IPAddress.Any) || _bindAddress.Equals(IPAddress.IPv6Any);
        var socket = dual
            ? new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true }
            : new Socket(_bindAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Blocking = false;
            socket.Bind(new IPEndPoint(dual ? IPAddress.IPv6Any : _bindAddress, 0));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private void Receive(RelayPair pair, long now)
    {
        var budget = _sessionBudgets[pair.Session];
        EndPoint from = new IPEndPoint(pair.Socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        for (var i = 0; i < 256 && pair.Socket.Available > 0; i++)
        {
            int length;
            try
            {
                length = pair.Socket.ReceiveFrom(_buffer, ref from);
            }
            catch (SocketException)
            {
                continue; // an unreachable member's error report; the next datagram decides
            }

            var source = Normalise((IPEndPoint)from);
            var before = (pair.HostToJoinerBytes + pair.JoinerToHostBytes);
            Report(pair, source, pair.Take(_buffer.AsSpan(0, length), source, budget, now));
            BytesForwarded += (pair.HostToJoinerBytes + pair.JoinerToHostBytes) - before;
        }
    }

    private void Report(RelayPair pair, IPEndPoint source, RelayVerdict verdict)
    {
        switch (verdict)
        {
            case RelayVerdict.Outsider:
                _drops.Report(source, $"not a member of the relayed pair on port {pair.Grant.Port}; not passed on");
                break;
            case RelayVerdict.OverCap:
                _drops.Warn(source.Address.ToString(), $"dropped a datagram from {source} over the relay's byte cap (session '{pair.Session}')");
                break;
            case RelayVerdict.Greeted:
            case RelayVerdict.Passed:
            case RelayVerdict.NoPartnerYet:
                break;
        }
    }

    private void Close(RelayPair pair, string why)
    {
        _pairs.Remove(pair);
        pair.Dispose();
        if (!_pairs.Any(p => p.Session == pair.Session))
        {
            _sessionBudgets.Remove(pair.Session);
        }

        var seconds = Stopwatch.GetElapsedTime(pair.Created).TotalSeconds;
        _log.Info($"Relay: closed port {pair.Grant.Port} of session '{pair.Session}' ({why}): "
            + $"{pair.HostToJoinerBytes + pair.JoinerToHostBytes} bytes relayed in {seconds:0} s "
            + $"(host to joiner {pair.HostToJoinerBytes}, joiner to host {pair.JoinerToHostBytes})");
    }

    private static IPEndPoint Normalise(IPEndPoint endPoint) =>
        endPoint.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(endPoint.Address.MapToIPv4(), endPoint.Port) : endPoint;
}
