using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace FlipHaul.GameServices.Storage;

/// <summary>A SQLite file: write-ahead log, one writer at a time, a busy wait for other processes.</summary>
public sealed class SqliteDialect : ISqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 5,
            Cache = SqliteCacheMode.Default,
            ForeignKeys = true,
        }.ToString();
    }

    public string Path { get; }

    public string Name => "SQLite";

    public bool SerializeWrites => true;

    /// <summary>
    /// A connection that, once open, syncs the log to the disk at checkpoints rather than at every
    /// commit: with a write-ahead log a crash of the program loses nothing and leaves the file whole;
    /// only a power cut can take the last moments' commits. It makes each write a fraction of the cost.
    /// </summary>
    public DbConnection CreateConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.StateChange += (_, change) =>
        {
            if (change.CurrentState == System.Data.ConnectionState.Open)
            {
                using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA synchronous = NORMAL";
                command.ExecuteNonQuery();
            }
        };
        return connection;
    }

    /// <summary>The transaction began immediate, so it already holds the file's write lock.</summary>
    public Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Switches the file to write-ahead logging (outside any transaction, as SQLite asks).</summary>
    public async Task UseWriteAheadLogAsync(CancellationToken cancel)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Forgets pooled connections to the file, so it can be moved aside.</summary>
    public static void ReleaseFiles() => SqliteConnection.ClearAllPools();
}
