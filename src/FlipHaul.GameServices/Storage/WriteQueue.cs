using System.Collections.Concurrent;
using System.Data.Common;

namespace FlipHaul.GameServices.Storage;

/// <summary>
/// The one writer of a database that takes one writer at a time: a thread of its own takes the
/// writes waiting, runs them in one transaction (each inside a savepoint, so a failing write undoes
/// only itself) and commits them together; each caller's task ends once its write is committed.
/// Callers wait on their own task; none waits for a lock to be handed between threads, and a
/// commit serves everyone who queued meanwhile.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    private const int MaxBatch = 128;

    private readonly Func<DbConnection> _open;
    private readonly BlockingCollection<IWrite> _writes = new();
    private readonly Thread _thread;
    private DbConnection? _connection;
    private int _disposed;

    public WriteQueue(Func<DbConnection> open)
    {
        _open = open;
        _thread = new Thread(Run) { IsBackground = true, Name = "Store writer" };
        _thread.Start();
    }

    private interface IWrite
    {
        void Execute(DbConnection connection);

        void Complete();

        void Fail(Exception error);
    }

    /// <summary>Queues a write; <paramref name="write"/> must not wait on anything (the engine that uses this queue runs its calls at once).</summary>
    public Task<T> Enqueue<T>(Func<DbConnection, Task<T>> write, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var job = new Write<T>(write);
        try
        {
            _writes.Add(job, cancel);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            throw new ObjectDisposedException(nameof(WriteQueue));
        }

        return job.Task;
    }

    /// <summary>Waits for the writes queued so far and closes the database; a second call does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _writes.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
        _connection?.Dispose();
        _writes.Dispose();
    }

    private void Run()
    {
        var batch = new List<IWrite>(MaxBatch);
        foreach (var first in _writes.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _writes.TryTake(out var more))
            {
                batch.Add(more);
            }

            RunBatch(batch);
            batch.Clear();
        }
    }

    private void RunBatch(List<IWrite> batch)
    {
        var executed = new List<IWrite>(batch.Count);
        try
        {
            _connection ??= Open();
            Execute("BEGIN IMMEDIATE");
            foreach (var write in batch)
            {
                if (RunOne(write))
                {
                    executed.Add(write);
                }
            }

            Execute("COMMIT");
            executed.ForEach(w => w.Complete());
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException)
        {
            _connection?.Dispose();
            _connection = null;
            // A failed write already failed its own task; a second failure changes nothing there.
            foreach (var write in batch)
            {
                write.Fail(ex);
            }
        }
    }

    /// <summary>Runs one write inside a savepoint; false (and its task failed) when it threw.</summary>
    private bool RunOne(IWrite write)
    {
        Execute("SAVEPOINT w");
        try
        {
            write.Execute(_connection!);
            Execute("RELEASE w");
            return true;
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or ArgumentException or FormatException or InvalidCastException)
        {
            Execute("ROLLBACK TO w");
            Execute("RELEASE w");
            write.Fail(ex);
            return false;
        }
    }

    private DbConnection Open()
    {
        var connection = _open();
        connection.Open();
        return connection;
    }

    private void Execute(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private sealed class Write<T>(Func<DbConnection, Task<T>> write) : IWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public void Execute(DbConnection connection) => _result = write(connection).GetAwaiter().GetResult();

        public void Complete() => _done.TrySetResult(_result);

        public void Fail(Exception error) => _done.TrySetException(error);
    }
}
