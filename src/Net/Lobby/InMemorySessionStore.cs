using System.Diagnostics;

namespace Net.Lobby;

/// <summary>
/// A session store in this process's memory: the lobby servers connected to it (<see cref="Connect"/>)
/// share one list as separate processes share one through a database. It keeps the rows a database
/// would keep, so a member that stops renewing loses its sessions from the others' lists after its
/// lease, and a member connected later reads the sessions whose owners' leases still run.
/// </summary>
public sealed class InMemorySessionStore
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Lobby, string Key), StoreNotice> _rows = [];
    private readonly Dictionary<string, long> _deadlines = new(StringComparer.Ordinal);
    private readonly List<InMemoryStoreMember> _members = [];

    /// <summary>A lobby process's connection to this store, with its own owner name and lease.</summary>
    public ISessionStore Connect(TimeSpan lease, string? owner = null)
    {
        var member = new InMemoryStoreMember(this, owner ?? Guid.NewGuid().ToString("N"), lease);
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            var reading = _rows.Values.Where(r => _deadlines.GetValueOrDefault(r.Owner, long.MinValue) > now)
                .Select(r => r with { LeaseMs = (int)Stopwatch.GetElapsedTime(now, _deadlines[r.Owner]).TotalMilliseconds })
                .ToList();
            member.Deliver(reading);
            _members.Add(member);
        }

        return member;
    }

    /// <summary>Writes a member's notice into the rows and passes it to every member; false when the writer's lease had run out before it.</summary>
    internal bool Publish(StoreNotice notice, int leaseMs)
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            var expired = _deadlines.TryGetValue(notice.Owner, out var deadline) && deadline < now;
            if (expired)
            {
                Forget(notice.Owner);
            }

            Write(notice, now, leaseMs);
            foreach (var member in _members)
            {
                member.Deliver(notice);
            }

            return !expired;
        }
    }

    internal void Leave(InMemoryStoreMember member)
    {
        lock (_gate)
        {
            _members.Remove(member);
        }
    }

    private void Write(StoreNotice notice, long now, int leaseMs)
    {
        var key = (notice.Lobby, NameSkeleton.Of(notice.Name));
        switch (notice.Kind)
        {
            case StoreNoticeKind.Put:
                _rows[key] = notice;
                break;
            case StoreNoticeKind.Remove when _rows.TryGetValue(key, out var row) && row.Owner == notice.Owner:
                _rows.Remove(key);
                break;
            case StoreNoticeKind.Gone:
                Forget(notice.Owner);
                return;
        }

        _deadlines[notice.Owner] = now + (long)(leaseMs / 1000.0 * Stopwatch.Frequency);
    }

    private void Forget(string owner)
    {
        _deadlines.Remove(owner);
        foreach (var key in _rows.Where(r => r.Value.Owner == owner).Select(r => r.Key).ToList())
        {
            _rows.Remove(key);
        }
    }
}
