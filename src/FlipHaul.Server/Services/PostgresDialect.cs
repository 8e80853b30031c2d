using System.Data.Common;
using FlipHaul.GameServices.Storage;
using Npgsql;

namespace FlipHaul.Server.Services;

/// <summary>A PostgreSQL database that several server processes share; migrations take an advisory lock.</summary>
internal sealed class PostgresDialect : ISqlDialectWithDisposal
{
    /// <summary>The advisory lock number the migrations hold ("FHGS").</summary>
    private const long MigrationLock = 0x46484753;

    private const int DefaultPoolSize = 16;

    private readonly NpgsqlDataSource _source;

    public PostgresDialect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!SetsPoolSize(connectionString))
        {
            // Several servers share one database, whose default limit is 100 connections in all.
            builder.MaxPoolSize = DefaultPoolSize;
        }

        Database = builder.Database ?? string.Empty;
        _source = NpgsqlDataSource.Create(builder);
    }

    /// <summary>The database's name alone, for log lines: the connection string may carry a password.</summary>
    public string Database { get; }

    public string Name => "PostgreSQL";

    public bool SerializeWrites => false;

    public DbConnection CreateConnection() => _source.CreateConnection();

    public async Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(@lock)";
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@lock";
        parameter.Value = MigrationLock;
        command.Parameters.Add(parameter);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public void Dispose() => _source.Dispose();

    private static bool SetsPoolSize(string connectionString) =>
        connectionString.Contains("pool size", StringComparison.OrdinalIgnoreCase) || connectionString.Contains("maxpoolsize", StringComparison.OrdinalIgnoreCase);
}
