/*
 * Moves session changes between the lobby loop and PostgreSQL without making the loop wait for the
 * database. Put and Remove record a notice in _mine and _dirty under _gate and release _wake; the
 * writer thread then takes _dirty and writes it through SessionTable. The listener thread queues
 * the table's contents, then the other processes' notices, in _inbox, which Poll drains into the
 * mirror to return the changes. Poll must keep being called, because lease renewal runs on its
 * schedule. OpenAsync makes the tables before the threads start, and Dispose stops the threads
 * before it deletes the process's row.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Engine.Logging;
using Net.Lobby;
using Npgsql;

namespace FlipHaul.Server.Lobby;

/// <summary>
/// The lobby processes of one region share their listings in PostgreSQL. The loop thread only
/// touches memory: one thread of this store writes what changed (a session's latest state, not every
/// step to it) with its notification, renews the lease when the loop asks, and sweeps processes whose
/// lease ran out; another listens for the other processes' notifications. A database that goes away
/// is retried every second; meanwhile the list holds what it had, and once back this process's
/// sessions are written again whole and the others' read again whole.
/// </summary>
public sealed class PostgresSessionStore : ISessionStore
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly NpgsqlDataSource _source;
    private readonly Log _log;
    private readonly string _address;
    private readonly SessionMirror _mirror;
    private readonly object _gate = new();
    /// <summary>
    /// The latest Put of each session this process lists, guarded by _gate; sessions are written
    /// again from here after a failure or a lost lease.
    /// </summary>
    private readonly Dictionary<(string Lobby, string Key), StoreNotice> _mine = [];
    /// <summary>
    /// Notices the writer has not taken yet, guarded by _gate. A key keeps only its last one: a Put
    /// and then a Remove before the writer wakes leave just the Remove to write.
    /// </summary>
    private readonly Dictionary<(string Lobby, string Key), StoreNotice> _dirty = [];
    /// <summary>
    /// An item is either a list of notices (a whole reading of the table) or a single notice; Poll
    /// tells them apart by type.
    /// </summary>
    private readonly ConcurrentQueue<object> _inbox = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _writer;
    private readonly Thread _listener;
    /// <summary>
    /// Not null while the listener reads the table; OnNotification then collects notices here
    /// instead of in _inbox.
    /// </summary>
    private List<StoreNotice>? _reading;
    /// <summary>
    /// Starts true so that the first write inserts the process's row, which the session rows refer
    /// to by foreign key.
    /// </summary>
    private bool _renewDue = true;
    /// <summary>
    /// Tells the first insert of the process's row from one that follows a lost lease; used by the
    /// writer thread alone.
    /// </summary>
    private bool _registered;
    private long _version;
    /// <summary>
    /// In Stopwatch ticks; zero makes the first Poll ask for a renewal.
    /// </summary>
    private long _nextRenewal;
    private bool _disposed;

    private readonly string _channel;

    private PostgresSessionStore(NpgsqlDataSource source, string channel, TimeSpan lease, string address, Log log)
    {
        _channel = channel;
        _source = source;
        _log = log;
        _address = address;
        Lease = lease;
        Owner = Guid.NewGuid().ToString("N");
        _mirror = new SessionMirror(Owner);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Lobby store writer" };
        _listener = new Thread(ListenLoop) { IsBackground = true, Name = "Lobby store listener" };
    }

    /// <summary>
    /// New for each store, so a restarted process counts as another owner, and rows left by a run
    /// that ended without Dispose stay until their lease runs out.
    /// </summary>
    public string Owner { get; }

    public TimeSpan Lease { get; }

    /// <summary>Sessions of the other processes this one lists now.</summary>
    public int RemoteCount => _mirror.Count;

    /// <summary>
    /// Connects, makes the tables when missing and starts listening; null with the reason logged when
    /// the database cannot be reached. <paramref name="address"/> names this process in its row, for operators.
    /// </summary>
    public static async Task<PostgresSessionStore?> OpenAsync(LobbyStoreOptions options, string address, Log log, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The pool has to cover the connections the writer and the listener each hold while they
        // work, plus the one Dispose opens.
        var source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(options.PostgresConnection) { MaxPoolSize = 4 });
        string channel;
        try
        {
            await using var connection = await source.OpenConnectionAsync(cancel);
            await SessionTable.CreateAsync(connection, cancel);
            channel = await SessionTable.ChannelOfAsync(connection, cancel);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // The database's name alone: the connection string may carry a password.
            log.Error($"Lobby store: cannot reach PostgreSQL database '{new NpgsqlConnectionStringBuilder(options.PostgresConnection).Database}': {e.Message}");
            await source.DisposeAsync();
            return null;
        }

        var store = new PostgresSessionStore(source, channel, options.Lease, address, log);
        store._writer.Start();
        store._listener.Start();
        log.Info($"Lobby store: PostgreSQL, lease {options.Lease.TotalSeconds:0.###} s, this process {store.Owner}");
        return store;
    }

    public void Put(string lobby, SessionInfo info, long order, string code) => Write(new StoreNotice
    {
        Code = code,
        Kind = StoreNoticeKind.Put,
        Owner = Owner,
        Lobby = lobby,
        Name = info.Name,
        Session = StoredSession.Of(info),
        Order = order,
        LeaseMs = (int)Lease.TotalMilliseconds,
    });

    public void Remove(string lobby, string name) => Write(new StoreNotice { Kind = StoreNoticeKind.Remove, Owner = Owner, Lobby = lobby, Name = name });

    /// <summary>
    /// The writer renews the lease only when asked here or after a failure, so a loop that stalls
    /// for longer than the lease loses its sessions from the shared list.
    /// </summary>
    public List<SessionStoreChange> Poll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var now = Stopwatch.GetTimestamp();
        if (now >= _nextRenewal)
        {
            // With a 10 s lease the next renewal is due in about 3.3 s, so two can be missed
            // before the lease ends.
            _nextRenewal = now + (long)(Lease.TotalSeconds / 3 * Stopwatch.Frequency);
            lock (_gate)
            {
                _renewDue = true;
            }

            _wake.Release();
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

        // Comes after the inbox is drained, so renewals waiting there reach the mirror before it
        // sweeps.
        _mirror.Sweep(now, changes);
        return changes;
    }

    /// <summary>Takes this process's sessions off at once (the others need not wait for the lease) and stops.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // The threads have to end before Leave runs: a writer still at work could insert the
        // process's row again after it was deleted. Notices still in _dirty can be dropped, since
        // deleting the row takes the sessions with it.
        _stop.Cancel();
        _wake.Release();
        _writer.Join(TimeSpan.FromSeconds(5));
        _listener.Join(TimeSpan.FromSeconds(5));
        try
        {
            using var connection = _source.OpenConnection();
            SessionTable.Leave(connection, _channel, Owner);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            _log.Warning($"Lobby store: could not take this process's sessions off ({e.Message}); they leave with the lease");
        }

        _source.Dispose();
        _stop.Dispose();
        _wake.Dispose();
    }

    private void Write(StoreNotice notice)
    {
        // The same skeleton forms name_key in the table, so names that share a skeleton share one
        // entry here and one row there.
        var key = (notice.Lobby, NameSkeleton.Of(notice.Name));
        lock (_gate)
        {
            // Numbered under the lock, so a later change has a higher version whichever session it
            // concerns.
            notice = notice with { Version = ++_version };
            if (notice.Kind == StoreNoticeKind.Put)
            {
                _mine[key] = notice;
            }
            else
            {
                _mine.Remove(key);
            }

            _dirty[key] = notice;
        }

        // One permit per change: three quick Puts may all be written on the first wake, and the
        // next two wakes find nothing to do.
        _wake.Release();
    }

    private void WriteLoop()
    {
        var nextSweep = Stopwatch.GetTimestamp();
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var connection = _source.OpenConnection();
                while (!_stop.IsCancellationRequested)
                {
                    // The timeout lets the sweep below run even when nothing is written; Dispose
                    // cancels the token, which ends the thread through the catch below.
                    _wake.Wait(Lease / 3, _stop.Token);
                    WritePending(connection);
                    if (Stopwatch.GetTimestamp() >= nextSweep)
                    {
                        // With a 10 s lease, expired processes are swept on the first wake after 5
                        // s.
                        nextSweep = Stopwatch.GetTimestamp() + (long)(Lease.TotalSeconds / 2 * Stopwatch.Frequency);
                        SessionTable.Sweep(connection);
                    }
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException or IOException)
            {
                _log.Warning($"Lobby store: writing failed ({e.Message}); trying again in {RetryDelay.TotalSeconds:0} s");
                lock (_gate)
                {
                    // What was taken may not have been written: the whole of this process's part goes again.
                    _renewDue = true;
                    // A key already in _dirty holds the same notice as _mine, because Write sets
                    // both under this lock, so TryAdd skips nothing newer or older.
                    foreach (var (key, notice) in _mine)
                    {
                        _dirty.TryAdd(key, notice);
                    }
                }

                // Returns early when the store is being disposed.
                _stop.Token.WaitHandle.WaitOne(RetryDelay);
            }
        }
    }

    private void WritePending(NpgsqlConnection connection)
    {
        bool renew;
        List<StoreNotice> pending;
        // Flag and notices are taken and cleared under one lock, so a change made after this point
        // waits in _dirty for the next pass.
        lock (_gate)
        {
            (renew, _renewDue) = (_renewDue, false);
            pending = [.. _dirty.Values];
            _dirty.Clear();
        }

        if (!renew && pending.Count == 0)
        {
            return;
        }

        // Lease, rows and notifications commit together; PostgreSQL delivers notifications at
        // commit, so other processes do not hear of a change that was rolled back.
        using var transaction = connection.BeginTransaction();
        var renewed = !renew || SessionTable.Renew(connection, transaction, Owner, _address, Lease);
        // Renew returns false when it had to insert the row. On the first pass that is expected;
        // once registered, it means the row was swept and the cascade deleted the session rows
        // too.
        if (!renewed && _registered)
        {
            // The lease had run out (the loop or the database stalled) and the sessions went with it.
            lock (_gate)
            {
                // The Puts come from _mine, which has their newest state; the Removes are kept
                // from what was taken so that the others are still told.
                pending = [.. _mine.Values.Concat(pending.Where(p => p.Kind == StoreNoticeKind.Remove))];
                _dirty.Clear();
            }

            _log.Warning($"Lobby store: this process's lease had run out; listing its {pending.Count} sessions again");
        }

        using var batch = new NpgsqlBatch(connection, transaction);
        foreach (var notice in pending)
        {
            if (notice.Kind == StoreNoticeKind.Put)
            {
                SessionTable.Put(batch, _channel, notice);
            }
            else
            {
                SessionTable.Remove(batch, _channel, notice);
            }
        }

        if (renew)
        {
            SessionTable.Notify(batch, _channel, new StoreNotice { Kind = StoreNoticeKind.Renew, Owner = Owner, LeaseMs = (int)Lease.TotalMilliseconds });
        }

        batch.ExecuteNonQuery();
        transaction.Commit();
        // Set only after the commit, so a first insert that was rolled back is not later taken for
        // a lost lease.
        _registered |= renew;
    }

    private void ListenLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var connection = _source.OpenConnection();
                connection.Notification += OnNotification;
                // Listening starts before the table is read: a change committed between the two
                // steps still arrives as a notice, while the other order would miss it.
                using (var listen = new NpgsqlCommand($"LISTEN {_channel}", connection))
                {
                    listen.ExecuteNonQuery();
                }

                // Notices that come while the reading runs are applied after it, in order.
                _reading = [];
                var rows = SessionTable.Read(connection);
                var during = _reading;
                _reading = null;
                // The reading goes in first, so the notices collected meanwhile are applied on top
                // of it.
                _inbox.Enqueue(rows);
                foreach (var notice in during)
                {
                    _inbox.Enqueue(notice);
                }

                while (!_stop.IsCancellationRequested)
                {
                    // Notifications are raised during this wait; its 250 ms limit is how soon the
                    // thread sees that it should stop.
                    connection.Wait(TimeSpan.FromMilliseconds(250));
                }
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException or IOException)
            {
                if (!_stop.IsCancellationRequested)
                {
                    _log.Warning($"Lobby store: listening failed ({e.Message}); trying again in {RetryDelay.TotalSeconds:0} s");
                    // The next round listens and reads the whole table again, which makes up for
                    // notices missed while disconnected.
                    _stop.Token.WaitHandle.WaitOne(RetryDelay);
                }
            }
        }
    }

    private void OnNotification(object sender, NpgsqlNotificationEventArgs e)
    {
        StoreNotice? notice;
        try
        {
            notice = JsonSerializer.Deserialize<StoreNotice>(e.Payload);
        }
        catch (JsonException ex)
        {
            _log.Warning($"Lobby store: ignored a notification that is not a lobby notice ({ex.Message})");
            return;
        }

        // This process listens on the channel it notifies, so its own notices come back and are
        // dropped here; a payload of JSON null gives a null notice.
        if (notice is null || notice.Owner == Owner)
        {
            return;
        }

        if (_reading is { } reading)
        {
            reading.Add(notice);
        }
        else
        {
            _inbox.Enqueue(notice);
        }
    }
}
