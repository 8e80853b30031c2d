using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Net.Transport;

/// <summary>
/// Counts the connections of a listening endpoint by address, and which of them have not joined
/// a lobby or a session yet, so one address (or many peers that never join) cannot take every
/// slot. All calls come from the thread that polls the endpoint.
/// </summary>
internal sealed class PeerAdmission(ConnectionLimits limits)
{
    private readonly Dictionary<IPAddress, AddressCount> _addresses = [];
    private readonly Dictionary<NetPeer, Admitted> _peers = new(ReferenceEqualityComparer.Instance);
    private int _pending;

    public int Pending => _pending;

    /// <summary>Connections from the address now, joined or not.</summary>
    public int ConnectionsOf(IPAddress address) => _addresses.TryGetValue(address, out var count) ? count.Connections : 0;

    public AdmissionVerdict Check(IPAddress address, long now)
    {
        var count = CountOf(address, now);
        if (!count.Requests.TryTake(now))
        {
            return AdmissionVerdict.Ignore;
        }

        var share = _pending * 2 >= limits.Pending ? Math.Min(limits.CrowdedPendingPerAddress, limits.PendingPerAddress) : limits.PendingPerAddress;
        return count.Connections >= limits.PerAddress || count.Pending >= share || _pending >= limits.Pending
            ? AdmissionVerdict.Busy
            : AdmissionVerdict.Consider;
    }

    public void Accepted(NetPeer peer, long now, bool joined)
    {
        if (_peers.ContainsKey(peer))
        {
            return;
        }

        var count = CountOf(peer.Address, now);
        count.Connections++;
        _peers[peer] = new Admitted(peer.Address, now, joined);
        if (!joined)
        {
            count.Pending++;
            _pending++;
        }
    }

    /// <summary>The peer joined a lobby or a session: it no longer counts as pending, nor expires.</summary>
    public void Joined(NetPeer peer)
    {
        if (_peers.TryGetValue(peer, out var admitted) && !admitted.Joined)
        {
            _peers[peer] = admitted with { Joined = true };
            Unpend(admitted.Address);
        }
    }

    public void Removed(NetPeer peer)
    {
        if (!_peers.Remove(peer, out var admitted))
        {
            return;
        }

        if (!admitted.Joined)
        {
            Unpend(admitted.Address);
        }

        if (_addresses.TryGetValue(admitted.Address, out var count))
        {
            count.Connections--;
        }
    }

    /// <summary>Peers that have not joined within the deadline; they stay counted until they are removed.</summary>
    public List<NetPeer> Overdue(long now)
    {
        var deadline = (long)(limits.JoinDeadlineMs / 1000.0 * Stopwatch.Frequency);
        return [.. _peers.Where(p => !p.Value.Joined && now - p.Value.Since > deadline).Select(p => p.Key)];
    }

    private void Unpend(IPAddress address)
    {
        _pending--;
        if (_addresses.TryGetValue(address, out var count))
        {
            count.Pending--;
        }
    }

    private AddressCount CountOf(IPAddress address, long now)
    {
        if (_addresses.TryGetValue(address, out var count))
        {
            return count;
        }

        if (_addresses.Count >= limits.TrackedAddresses)
        {
            // Addresses without connections only carry a request rate: forgetting them costs a
            // fresh burst, remembering every one would let spoofed sources grow the table.
            foreach (var idle in _addresses.Where(a => a.Value.Connections == 0).Select(a => a.Key).ToList())
            {
                _addresses.Remove(idle);
            }
        }

        count = new AddressCount(new RateLimiter(limits.RequestsPerSecond, limits.RequestBurst, now));
        _addresses[address] = count;
        return count;
    }

    private sealed class AddressCount(RateLimiter requests)
    {
        public RateLimiter Requests { get; } = requests;

        public int Connections { get; set; }

        public int Pending { get; set; }
    }

    private sealed record Admitted(IPAddress Address, long Since, bool Joined);
}
