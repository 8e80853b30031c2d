/*
 * Takes a WriteQueue over a real SQLite file through its life: two writes, two disposals, a
 * refused write, and a look at the file through a separate connection.
 */
using FlipHaul.GameServices.Storage;
using Microsoft.Data.Sqlite;

namespace FlipHaul.GameServices.Tests.Storage;

public sealed class WriteQueueTests
{
    [Fact]
    public async Task A_closed_queue_keeps_what_was_committed_refuses_new_writes_and_closes_again_quietly()
    {
        var file = Path.Combine(Path.GetTempPath(), "fliphaul-writequeue-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // Without pooling, closing a connection really lets go of the file, so it can be
            // deleted at the end.
            var queue = new WriteQueue(() => new SqliteConnection($"Data Source={file};Pooling=False"));
            await queue.Enqueue(connection => Run(connection, "CREATE TABLE t (v INTEGER)"), CancellationToken.None);
            await queue.Enqueue(connection => Run(connection, "INSERT INTO t VALUES (7)"), CancellationToken.None);

            queue.Dispose();
            queue.Dispose();

            // Refused at the call, before any task exists.
            Assert.Throws<ObjectDisposedException>(() => { _ = queue.Enqueue(connection => Run(connection, "INSERT INTO t VALUES (8)"), CancellationToken.None); });
            using var check = new SqliteConnection($"Data Source={file};Pooling=False");
            check.Open();
            using var count = check.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM t";
            // One row: the 7 was kept and the 8 never arrived.
            Assert.Equal(1L, (long)count.ExecuteScalar()!);
        }
        finally
        {
            // The checking connection belongs to the try block, so it is closed before this runs.
            File.Delete(file);
        }
    }

    private static Task<int> Run(System.Data.Common.DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Task.FromResult(command.ExecuteNonQuery());
    }
}
