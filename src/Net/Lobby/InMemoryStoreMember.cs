/*
 * Links one lobby server to the shared in-memory store. Put and Remove note the change in _mine
 * and publish a notice, which the store queues in the inbox of each connected member, this one
 * included. Poll renews the lease when due, feeds the queued notices to the mirror and returns the
 * changes collected there. The owner has to keep polling, because between writes nothing else
 * extends the lease.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Net.Lobby;

/// <summary>One lobby server's connection to an <see cref="InMemorySessionStore"/>.</summary>
internal sealed class InMemoryStoreMember : ISessionStore
{
    private readonly InMemorySessionStore _store;
    /// <summary>
    /// Filled from other members' threads while the store holds its lock, and drained by Poll
    /// without that lock, so the queue is concurrent. An item is one StoreNotice or, from Connect,
    /// a whole list of them.
    /// </summary>
    private readonly ConcurrentQueue<object> _inbox = new();
    private readonly SessionMirror _mirror;
    private readonly Dictionary<(string Lobby, string Key), (SessionInfo Info, long Order, string Code)> _mine = [];
    private long _version;
    private long _nextRenewal;
    private bool _disposed;

    public InMemoryStoreMember(InMemorySessionStore store, string owner, TimeSpan lease)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lease, TimeSpan.Zero);
        _store = store;
        Owner = owner;
        Lease = lease;
        _mirror = new SessionMirror(owner);
    }

    public string Owner { get; }

    public TimeSpan Lease { get; }

    private int LeaseMs => (int)Lease.TotalMilliseconds;

    public void Put(string lobby, SessionInfo info, long order, string code)
    {
        _mine[(lobby, NameSkeleton.Of(info.Name))] = (info, order, code);
        Send(PutNotice(lobby, info, order, code));
    }

    public void Remove(string lobby, string name)
    {
        _mine.Remove((lobby, NameSkeleton.Of(name)));
        Send(new StoreNotice { Kind = StoreNoticeKind.Remove, Owner = Owner, Version = ++_version, Lobby = lobby, Name = name, LeaseMs = LeaseMs });
    }

    public List<SessionStoreChange> Poll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var now = Stopwatch.GetTimestamp();
        if (now >= _nextRenewal)
        {
            // Renewing after a third of the lease leaves room for late polls: a 30 s lease is
            // renewed every 10 s. The field starts at 0, so the first Poll renews at once.
            _nextRenewal = now + (long)(Lease.TotalSeconds / 3 * Stopwatch.Frequency);
            Send(new StoreNotice { Kind = StoreNoticeKind.Renew, Owner = Owner, LeaseMs = LeaseMs });
        }

        var changes = new List<SessionStoreChange>();
        while (_inbox.TryDequeue(out var item))
        {
            if (item is List<StoreNotice> reading)
            {
                _mirror.Load(reading, now, changes);
            }
            else
            {
                _mirror.Apply((StoreNotice)item, now, changes);
            }
        }

        _mirror.Sweep(now, changes);
        return changes;
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            // Gone makes the store drop this owner's rows now instead of when the lease runs out.
            _store.Publish(new StoreNotice { Kind = StoreNoticeKind.Gone, Owner = Owner }, 0);
            _store.Leave(this);
        }
    }

    internal void Deliver(object item) => _inbox.Enqueue(item);

    /// <summary>A write that finds this member's lease run out (it was not polled in time) lists all of its sessions again.</summary>
    private void Send(StoreNotice notice)
    {
        // _mine is updated before this call, so a session just removed is not listed again, while
        // one just put is published a second time under a higher version.
        if (!_store.Publish(notice, LeaseMs))
        {
            foreach (var (key, (info, order, code)) in _mine)
            {
                _store.Publish(PutNotice(key.Lobby, info, order, code), LeaseMs);
            }
        }
    }

    private StoreNotice PutNotice(string lobby, SessionInfo info, long order, string code) => new()
    {
        Code = code,
        Kind = StoreNoticeKind.Put,
        Owner = Owner,
        Version = ++_version,
        Lobby = lobby,
        Name = info.Name,
        Session = StoredSession.Of(info),
        Order = order,
        LeaseMs = LeaseMs,
    };
}
