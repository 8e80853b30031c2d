/*
 * Learns the addresses of two members from their token greetings, then forwards datagrams between
 * them over one socket. RelayServer reads that socket and hands each datagram to Take, which
 * either records a greeting or checks sender, partner and budgets before sending. Times are
 * Stopwatch timestamps supplied by the caller, and disposing the pair closes the socket.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net.Reach;
using Net.Transport;

namespace Net.Relay;

/// <summary>
/// One relayed host and joiner: a socket of its own that both greet with their tokens, after
/// which what one sends is passed to the other within the byte caps. Nothing from any other
/// address is ever passed on.
/// </summary>
internal sealed class RelayPair : IDisposable
{
    private readonly Socket _socket;
    private readonly RateLimiter _hostBudget;
    private readonly RateLimiter _joinerBudget;

    public RelayPair(string session, Socket socket, RelayGrant grant, RelayOptions options, long now)
    {
        Session = session;
        _socket = socket;
        Grant = grant;
        _hostBudget = new RateLimiter(options.ClientBytesPerSecond, options.ClientBytesPerSecond, now);
        _joinerBudget = new RateLimiter(options.ClientBytesPerSecond, options.ClientBytesPerSecond, now);
        Created = now;
        LastActive = now;
    }

    public string Session { get; }

    public RelayGrant Grant { get; }

    public long Created { get; }

    public long LastActive { get; private set; }

    public IPEndPoint? Host { get; private set; }

    public IPEndPoint? Joiner { get; private set; }

    public long HostToJoinerBytes { get; private set; }

    public long JoinerToHostBytes { get; private set; }

    public Socket Socket => _socket;

    /// <summary>What one datagram from <paramref name="source"/> comes to.</summary>
    public RelayVerdict Take(ReadOnlySpan<byte> datagram, IPEndPoint source, RateLimiter sessionBudget, long now)
    {
        // Greetings are tried before the address check, because a member's address is unknown
        // until its first one; they are consumed here, not forwarded.
        if (ReachDatagram.TryReadRelayGreeting(datagram, out var token))
        {
            return Greet(token, source, now);
        }

        // Address and port must both match. An ungreeted side is null and equals no source, so its
        // datagrams end as Outsider.
        var fromHost = source.Equals(Host);
        if (!fromHost && !source.Equals(Joiner))
        {
            return RelayVerdict.Outsider;
        }

        var target = fromHost ? Joiner : Host;
        if (target is null)
        {
            return RelayVerdict.NoPartnerYet;
        }

        var own = fromHost ? _hostBudget : _joinerBudget;
        // The member's own budget is asked first, so a sender over its own cap draws nothing from
        // the budget its session shares.
        if (!own.TryTake(now, datagram.Length) || !sessionBudget.TryTake(now, datagram.Length))
        {
            return RelayVerdict.OverCap;
        }

        _socket.SendTo(datagram, SocketFlags.None, target);
        LastActive = now;
        if (fromHost)
        {
            HostToJoinerBytes += datagram.Length;
        }
        else
        {
            JoinerToHostBytes += datagram.Length;
        }

        return RelayVerdict.Passed;
    }

    /// <summary>
    /// Strictly greater: with a 30,000 ms timeout, a pair idle for exactly 30,000 ms stays open.
    /// </summary>
    public bool IdleFor(long now, int timeoutMs) => Stopwatch.GetElapsedTime(LastActive, now).TotalMilliseconds > timeoutMs;

    public void Dispose() => _socket.Dispose();

    private RelayVerdict Greet(ReachToken token, IPEndPoint source, long now)
    {
        if (token == Grant.HostToken)
        {
            // A later greeting with the same token replaces the address, so a member whose port
            // changed can resume.
            Host = source;
        }
        else if (token == Grant.JoinerToken)
        {
            Joiner = source;
        }
        else
        {
            return RelayVerdict.Outsider;
        }

        // Only greetings and forwarded datagrams renew this; refused traffic does not keep a pair
        // open.
        LastActive = now;
        return RelayVerdict.Greeted;
    }
}
