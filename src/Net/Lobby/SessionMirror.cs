using System.Diagnostics;

namespace Net.Lobby;

/// <summary>
/// What one lobby process knows of the sessions the others list: applies their notices in order,
/// ignores a notice older than one already applied for the same session (each owner numbers its
/// writes), and drops every session of an owner whose lease ran out or that left. Times are
/// <see cref="Stopwatch"/> timestamps of this machine, so the owners' clocks never matter.
/// </summary>
public sealed class SessionMirror(string self)
{
    private readonly Dictionary<(string Lobby, string Key), Row> _rows = [];
    private readonly Dictionary<string, OwnerState> _owners = new(StringComparer.Ordinal);

    /// <summary>Sessions of other processes held now.</summary>
    public int Count => _rows.Count;

    /// <summary>Applies one notice; what it changed goes into <paramref name="changes"/>.</summary>
    public void Apply(StoreNotice notice, long now, List<SessionStoreChange> changes)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (notice.Owner == self)
        {
            return;
        }

        switch (notice.Kind)
        {
            case StoreNoticeKind.Put:
                Put(notice, now, changes);
                break;
            case StoreNoticeKind.Remove:
                Remove(notice, changes);
                break;
            case StoreNoticeKind.Renew:
                Renew(OwnerOf(notice.Owner), notice.LeaseMs, now);
                break;
            case StoreNoticeKind.Gone:
                Drop(notice.Owner, changes);
                break;
        }
    }

    /// <summary>
    /// Replaces everything with a whole reading of the store (given as put notices, each with its
    /// owner's remaining lease): sessions the reading lacks are gone. Notices that came after the
    /// reading began are applied after this.
    /// </summary>
    public void Load(IEnumerable<StoreNotice> reading, long now, List<SessionStoreChange> changes)
    {
        ArgumentNullException.ThrowIfNull(reading);
        var puts = reading.Where(n => n.Kind == StoreNoticeKind.Put && n.Owner != self).ToList();
        var present = puts.Select(n => (n.Lobby, NameSkeleton.Of(n.Name))).ToHashSet();
        foreach (var (key, row) in _rows.Where(r => !present.Contains(r.Key)).ToList())
        {
            _rows.Remove(key);
            changes.Add(new SessionStoreChange(row.Owner, key.Lobby, row.Name, null, row.Order));
        }

        _owners.Clear();
        foreach (var put in puts)
        {
            Put(put, now, changes);
        }
    }

    /// <summary>Drops the sessions of every owner whose lease ran out before <paramref name="now"/>.</summary>
    public void Sweep(long now, List<SessionStoreChange> changes)
    {
        foreach (var owner in _owners.Where(o => o.Value.Deadline < now).Select(o => o.Key).ToList())
        {
            Drop(owner, changes);
        }
    }

    private void Put(StoreNotice notice, long now, List<SessionStoreChange> changes)
    {
        var owner = OwnerOf(notice.Owner);
        Renew(owner, notice.LeaseMs, now);
        var key = (notice.Lobby, NameSkeleton.Of(notice.Name));
        if (!owner.IsNewer(key, notice.Version) || notice.Session?.ToInfo() is not { } info || info.Name != notice.Name)
        {
            return;
        }

        var code = JoinCode.Normalise(notice.Code) ?? string.Empty;
        _rows[key] = new Row(notice.Owner, info.Name, info, notice.Order);
        changes.Add(new SessionStoreChange(notice.Owner, notice.Lobby, info.Name, info, notice.Order, code));
    }

    private void Remove(StoreNotice notice, List<SessionStoreChange> changes)
    {
        var key = (notice.Lobby, NameSkeleton.Of(notice.Name));
        if (!OwnerOf(notice.Owner).IsNewer(key, notice.Version)
            || !_rows.TryGetValue(key, out var row) || row.Owner != notice.Owner)
        {
            return;
        }

        _rows.Remove(key);
        changes.Add(new SessionStoreChange(row.Owner, notice.Lobby, row.Name, null, row.Order));
    }

    private void Drop(string owner, List<SessionStoreChange> changes)
    {
        _owners.Remove(owner);
        foreach (var (key, row) in _rows.Where(r => r.Value.Owner == owner).ToList())
        {
            _rows.Remove(key);
            changes.Add(new SessionStoreChange(owner, key.Lobby, row.Name, null, row.Order));
        }
    }

    private static void Renew(OwnerState owner, int leaseMs, long now) =>
        owner.Deadline = Math.Max(owner.Deadline, now + (long)(Math.Max(0, leaseMs) / 1000.0 * Stopwatch.Frequency));

    private OwnerState OwnerOf(string owner)
    {
        if (!_owners.TryGetValue(owner, out var state))
        {
            state = new OwnerState();
            _owners[owner] = state;
        }

        return state;
    }

    private sealed record Row(string Owner, string Name, SessionInfo Info, long Order);

    private sealed class OwnerState
    {
        private readonly Dictionary<(string, string), long> _versions = [];

        public long Deadline { get; set; } = long.MinValue;

        /// <summary>True, and remembered, when <paramref name="version"/> is newer than every write of this session applied so far.</summary>
        public bool IsNewer((string, string) key, long version)
        {
            if (_versions.TryGetValue(key, out var last) && last >= version)
            {
                return false;
            }

            _versions[key] = version;
            return true;
        }
    }
}
