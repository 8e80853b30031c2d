/*
 * Drives RelayServer directly with plain UDP sockets on loopback, without sessions or a lobby. A
 * test opens a pair with Open, makes both members known with Greet, sends datagrams, and calls
 * Pump so the relay handles them before anything is read back. Forwarding, drops, byte caps and
 * pair limits are then read from the sockets, the relay's counters and the captured log. xUnit
 * makes a new instance for each test, so sockets and log start fresh.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Net.Reach;
using Net.Relay;

namespace Net.Tests.Reach;

/// <summary>One relayed pair driven by bare sockets: a host, a joiner and an outsider.</summary>
public sealed class RelayServerTests : IDisposable
{
    private readonly Log _log = new();
    private readonly CaptureLogSink _capture = new();
    private readonly Socket _host = Bound();
    private readonly Socket _joiner = Bound();
    private readonly Socket _outsider = Bound();
    /// <summary>
    /// Stays null until Open sets it, which is why Dispose allows for null.
    /// </summary>
    private RelayServer? _relay;

    public RelayServerTests() => _log.AddSink(_capture);

    public void Dispose()
    {
        _relay?.Dispose();
        _host.Dispose();
        _joiner.Dispose();
        _outsider.Dispose();
    }

    [Fact]
    public void Only_the_two_greeted_members_are_passed_on_and_an_outsider_is_logged_once_and_never_forwarded()
    {
        var (relay, grant, at) = Open(new RelayOptions());
        Send(_joiner, at, [1, 2, 3]);
        Pump(relay);
        Assert.Equal(0, relay.BytesForwarded); // no partner greeted yet: nothing to pass it to

        // From here the relay knows which address belongs to which token, and the same joiner
        // socket that was ignored above is passed on.
        Greet(relay, grant, at);
        Send(_joiner, at, [4, 5, 6]);
        Send(_host, at, [7, 8]);
        Pump(relay);
        Assert.Equal([4, 5, 6], Receive(_host));
        Assert.Equal([7, 8], Receive(_joiner));

        for (var i = 0; i < 30; i++)
        {
            Send(_outsider, at, [9, 9, 9]);
        }

        // An outsider that guesses the layout of a greeting but not a token gets no further.
        Send(_outsider, at, ReachDatagram.RelayGreeting(ReachToken.NewRandom()).ToArray());
        Pump(relay);
        Assert.Null(Receive(_host));
        Assert.Null(Receive(_joiner));
        // One datagram before the greeting, thirty from the outsider and one greeting with an
        // unknown token make 32. All of them together leave a single log entry.
        Assert.Equal(32, relay.Dropped); // the joiner's datagram before it greeted was an outsider's too
        Assert.Single(_capture.Entries, e => e.Message.Contains("not a member of the relayed pair", StringComparison.Ordinal));
        // Three bytes went to the host and two to the joiner. Greetings and dropped datagrams are
        // not counted.
        Assert.Equal(5, relay.BytesForwarded);
    }

    [Fact]
    public void A_member_over_its_byte_rate_is_cut_to_the_cap_and_the_session_cap_binds_all_its_pairs_together()
    {
        var options = new RelayOptions { ClientBytesPerSecond = 4000, SessionBytesPerSecond = 6000 };
        var (relay, grant, at) = Open(options);
        Greet(relay, grant, at);
        // The same session name puts this pair under the same session cap as the first, while it
        // gets a port and tokens of its own.
        var second = relay.Allocate("Lobby/Room")!;
        var secondAt = new IPEndPoint(IPAddress.Loopback, second.Port);
        using var joiner2 = Bound();
        Send(_host, secondAt, ReachDatagram.RelayGreeting(second.HostToken).ToArray());
        Send(joiner2, secondAt, ReachDatagram.RelayGreeting(second.JoinerToken).ToArray());
        Pump(relay);

        // Both joiners send in the same moment: each alone would pass 4000 bytes, together the session's 6000 bind.
        var datagram = new byte[500];
        // Each joiner offers 20 × 500 = 10,000 bytes, well over both its own 4000 and the
        // session's 6000.
        for (var i = 0; i < 20; i++)
        {
            Send(_joiner, at, datagram);
            Send(joiner2, secondAt, datagram);
        }

        Pump(relay);
        var bySource = DrainBySource(_host);
        Assert.All(bySource.Values, bytes => Assert.InRange(bytes, 0, 4000));
        // More than 4000 in total shows that both pairs got through. The room above 6000 allows
        // for budget regained while the relay is being pumped.
        Assert.InRange(bySource.Values.Sum(), 5000, 6500);
        // Each pair forwards from its own port, so the host sees two senders and can tell the
        // joiners' bytes apart.
        Assert.Equal(2, bySource.Count);
        Assert.Contains(_capture.Entries, e => e.Message.Contains("over the relay's byte cap", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_a_session_closes_its_pairs_and_logs_the_bytes_relayed()
    {
        var (relay, grant, at) = Open(new RelayOptions());
        Greet(relay, grant, at);
        Send(_joiner, at, new byte[100]);
        Pump(relay);
        relay.CloseSession("Lobby/Room");
        Assert.Equal(0, relay.Pairs);
        Assert.Contains(_capture.Entries, e => e.Message.Contains("of session 'Lobby/Room' (the session ended): 100 bytes relayed", StringComparison.Ordinal));
        Assert.Null(new RelayServer(new RelayOptions { Enabled = false }, _log, IPAddress.Loopback).Allocate("x"));

        // A session gets no more pairs than it has joiners, and the server no more than its limit.
        using var capped = new RelayServer(new RelayOptions { MaxPairs = 3 }, _log, IPAddress.Loopback);
        // The limit of two stops the third pair for "a" although the server still has one free.
        // "b" takes that one, and "c" then meets the server's limit of three.
        Assert.NotNull(capped.Allocate("a", sessionLimit: 2));
        Assert.NotNull(capped.Allocate("a", sessionLimit: 2));
        Assert.Null(capped.Allocate("a", sessionLimit: 2));
        Assert.NotNull(capped.Allocate("b"));
        Assert.Null(capped.Allocate("c"));
    }

    /// <summary>
    /// Keeps the relay in the field so that Dispose closes it. Call it once per test: a second call
    /// would replace the first relay without disposing it.
    /// </summary>
    private (RelayServer Relay, RelayGrant Grant, IPEndPoint At) Open(RelayOptions options)
    {
        _relay = new RelayServer(options, _log, IPAddress.Loopback);
        var grant = _relay.Allocate("Lobby/Room")!;
        return (_relay, grant, new IPEndPoint(IPAddress.Loopback, grant.Port));
    }

    /// <summary>
    /// Sends each member's token from the socket it will use later, since the relay recognises a
    /// member by the address its greeting came from. The pump must follow, or the next datagrams
    /// could be handled before both are known.
    /// </summary>
    private void Greet(RelayServer relay, RelayGrant grant, IPEndPoint at)
    {
        // Greetings come after the transport's own header byte: the relay reads them from the end.
        Send(_host, at, [0x55, .. ReachDatagram.RelayGreeting(grant.HostToken).ToArray()]);
        Send(_joiner, at, [0x55, .. ReachDatagram.RelayGreeting(grant.JoinerToken).ToArray()]);
        Pump(relay);
        Assert.Null(Receive(_host)); // greetings are not passed on
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so tests do not compete for fixed ones.
    /// </summary>
    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private static void Send(Socket socket, IPEndPoint to, byte[] bytes) => socket.SendTo(bytes, to);

    /// <summary>
    /// Twenty rounds with a pause of at least 2 ms give datagrams time to cross loopback and be
    /// handled, even if they arrive after the first poll.
    /// </summary>
    private static void Pump(RelayServer relay)
    {
        for (var i = 0; i < 20; i++)
        {
            relay.Poll();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Returns the next datagram, or null if none comes within 50 ms (Poll counts in microseconds).
    /// Each check that nothing arrived therefore costs that long.
    /// </summary>
    private static byte[]? Receive(Socket socket)
    {
        if (!socket.Poll(50_000, SelectMode.SelectRead))
        {
            return null;
        }

        var buffer = new byte[2048];
        var length = socket.Receive(buffer);
        return buffer[..length];
    }

    /// <summary>
    /// Adds up the bytes received from each sender until the socket has been quiet for 50 ms.
    /// ReceiveFrom replaces the endpoint with the real sender, and endpoints compare by value, so
    /// datagrams from one port share an entry.
    /// </summary>
    private static Dictionary<EndPoint, int> DrainBySource(Socket socket)
    {
        var bySource = new Dictionary<EndPoint, int>();
        var buffer = new byte[2048];
        while (socket.Poll(50_000, SelectMode.SelectRead))
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var length = socket.ReceiveFrom(buffer, ref from);
            bySource[from] = bySource.GetValueOrDefault(from) + length;
        }

        return bySource;
    }
}
