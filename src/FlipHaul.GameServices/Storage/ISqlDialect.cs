using System.Data.Common;

namespace FlipHaul.GameServices.Storage;

/// <summary>What differs between the database engines the store runs on.</summary>
public interface ISqlDialect
{
    /// <summary>The engine's name for log lines (never the connection string, which may hold a password).</summary>
    string Name { get; }

    /// <summary>One writer at a time inside this process (an engine that locks the whole file wants it).</summary>
    bool SerializeWrites { get; }

    DbConnection CreateConnection();

    /// <summary>Keeps other processes out of the migrations until the transaction ends.</summary>
    Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel);
}
