/*
 * Keeps players, their best scores and their achievement progress in the SQL engine that the given
 * ISqlDialect opens. MigrateAsync creates the tables, so it has to finish before the player, score
 * and achievement methods are called. Reads open and dispose a connection of their own, while the
 * writes after migration pass through WriteAsync, which queues them when the dialect wants a
 * single writer. A report is an upsert whose WHERE clause decides inside the database whether the
 * new value replaces the stored one, followed by a read of what now stands. Ranks are not stored:
 * PlayerScoreAsync and ScoresAsync each derive them from value, reached_at and player_id, so that
 * order must change in both together.
 */
using System.Data;
using System.Data.Common;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.GameServices.Storage;

/// <summary>
/// Players, their best value on each leaderboard and their achievement progress, in a SQL database.
/// Every statement takes its values as parameters. A best value only ever rises; progress only rises
/// and the date an achievement was first unlocked is kept.
/// </summary>
public sealed class ServiceStore : IDisposable
{
    private readonly ISqlDialect _dialect;
    /// <summary>
    /// Null when the dialect does not serialize writes; WriteAsync tests this to choose between the
    /// queue and a fresh connection.
    /// </summary>
    private readonly WriteQueue? _writes;

    public ServiceStore(ISqlDialect dialect)
    {
        _dialect = dialect ?? throw new ArgumentNullException(nameof(dialect));
        _writes = dialect.SerializeWrites ? new WriteQueue(dialect.CreateConnection) : null;
    }

    public ISqlDialect Dialect => _dialect;

    /// <summary>Whether the database answers a trivial query (a readiness check); false on any failure or after <paramref name="cancel"/>.</summary>
    public async Task<bool> PingAsync(CancellationToken cancel = default)
    {
        try
        {
            await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
            await using var command = Command(connection, null, "SELECT 1");
            // SQLite returns this scalar as a 64-bit integer and PostgreSQL as a 32-bit one;
            // Convert takes both, where a direct cast would fail on one of them.
            return Convert.ToInt32(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException or OperationCanceledException or TimeoutException)
        {
            // Cancellation lands here too, so a caller that gives up gets false, not an exception.
            // Exception types outside the filter still propagate.
            return false;
        }
    }

    /// <summary>Runs the steps this database has not had yet, each in the same transaction as its record; returns the schema version.</summary>
    /// <exception cref="NewerSchemaException">The database was brought to a schema newer than this build knows; nothing was changed.</exception>
    public async Task<int> MigrateAsync(CancellationToken cancel = default)
    {
        // Must come before the transaction below. The write-ahead mode is recorded in the database
        // file itself, so setting it on a short-lived connection also holds for connections opened
        // later.
        if (_dialect is SqliteDialect sqlite)
        {
            await sqlite.UseWriteAheadLogAsync(cancel).ConfigureAwait(false);
        }

        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // With SQLite, Serializable makes the transaction begin immediate and take the write lock
        // at once. SqliteDialect.LockMigrationsAsync does nothing because it relies on this, so a
        // weaker level here would remove that protection.
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.Serializable, cancel).ConfigureAwait(false);
        // The lock comes before the version is read. Otherwise two servers starting together could
        // both read version 0 and both run step 1, and the second would fail on tables that
        // already exist.
        await _dialect.LockMigrationsAsync(connection, transaction, cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", cancel).ConfigureAwait(false);
        // MAX over an empty table is null, which COALESCE turns into 0. A fresh database therefore
        // starts at 0, runs step 1 and returns 1; the next start reads 1, finds no step above it
        // and returns 1 again.
        var current = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", cancel).ConfigureAwait(false) ?? 0, System.Globalization.CultureInfo.InvariantCulture);
        if (current > Migrations.Latest)
        {
            // A newer server changed the schema: this one would misread or damage what it wrote.
            throw new NewerSchemaException(current, Migrations.Latest);
        }

        // The filter is evaluated lazily and sees current as the loop raises it. Steps must
        // therefore be listed in ascending order: one placed after a higher number would be
        // skipped.
        foreach (var (version, statements) in Migrations.Steps.Where(s => s.Version > current))
        {
            foreach (var statement in statements)
            {
                await ExecuteAsync(connection, transaction, statement, cancel).ConfigureAwait(false);
            }

            await using var record = Command(connection, transaction, "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @now)");
            Add(record, "@version", version);
            Add(record, "@now", Now());
            await record.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            current = version;
        }

        // One transaction spans all pending steps, so a failure in the last of them also undoes
        // the earlier ones and their records, and the next start begins again from the old
        // version.
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return current;
    }

    /// <summary>
    /// Returns null for an unknown id. The salt and hash go back to the caller, since no secret is
    /// compared here.
    /// </summary>
    public async Task<PlayerRecord?> FindPlayerAsync(string id, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT id, name, salt, secret_hash FROM players WHERE id = @id");
        Add(command, "@id", id);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await reader.ReadAsync(cancel).ConfigureAwait(false)
            ? new PlayerRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3))
            : null;
    }

    /// <summary>Adds the player unless the id is taken; true when this call added it.</summary>
    public Task<bool> CreatePlayerAsync(PlayerRecord player, CancellationToken cancel = default) => WriteAsync(async connection =>
    {
        ArgumentNullException.ThrowIfNull(player);
        await using var command = Command(connection, null, """
            INSERT INTO players (id, name, salt, secret_hash, created_at, last_seen_at)
            VALUES (@id, @name, @salt, @hash, @now, @now)
            ON CONFLICT (id) DO NOTHING
            """);
        Add(command, "@id", player.Id);
        Add(command, "@name", player.Name);
        Add(command, "@salt", player.Salt);
        Add(command, "@hash", player.SecretHash);
        Add(command, "@now", Now());
        // The count is 1 for an insert and 0 when ON CONFLICT skipped it, so of two simultaneous
        // calls with the same id just one gets true and neither fails on the duplicate key.
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
    }, cancel);

    /// <summary>Records a sign-in: the name the player goes by now and when they were last seen.</summary>
    public Task TouchPlayerAsync(string id, string name, CancellationToken cancel = default) => WriteAsync(async connection =>
    {
        await using var command = Command(connection, null, "UPDATE players SET name = @name, last_seen_at = @now WHERE id = @id");
        Add(command, "@id", id);
        Add(command, "@name", name);
        Add(command, "@now", Now());
        // The row count is there to give WriteAsync a result; callers see a plain Task. An unknown
        // id updates no row and raises no error.
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }, cancel);

    /// <summary>Keeps the better of the stored and the reported value (the larger, the smaller on a time board); returns the player's best after the report.</summary>
    public Task<long> SubmitScoreAsync(string board, string playerId, long value, CancellationToken cancel = default) => WriteAsync(async connection =>
    {
        // With 500 stored, a report of 450 fails "450 > 500" on an ordinary board and leaves the
        // row alone, but passes "450 < 500" on a time board and replaces it. The comparison is
        // strict, so equalling one's best keeps the earlier reached_at, which is what places the
        // player among ties.
        await using (var upsert = Command(connection, null, $"""
            INSERT INTO scores (board, player_id, value, reached_at) VALUES (@board, @player, @value, @now)
            ON CONFLICT (board, player_id) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at
            WHERE excluded.value {Better(board)} scores.value
            """))
        {
            Add(upsert, "@board", board);
            Add(upsert, "@player", playerId);
            Add(upsert, "@value", value);
            Add(upsert, "@now", Now());
            await upsert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        // The upsert may have left the row unchanged, so the best is read back instead of assuming
        // the reported value was stored.
        await using var best = Command(connection, null, "SELECT value FROM scores WHERE board = @board AND player_id = @player");
        Add(best, "@board", board);
        Add(best, "@player", playerId);
        return Convert.ToInt64(await best.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }, cancel);

    /// <summary>Keeps the larger progress; an unlock (100) keeps the date it first happened. Returns the progress after the report.</summary>
    public Task<int> SubmitProgressAsync(string achievement, string playerId, int progress, CancellationToken cancel = default) => WriteAsync(async connection =>
    {
        // Taken once, so that unlocked_at and updated_at carry the same instant when a report
        // unlocks the achievement.
        var now = Now();
        // Going from 40 to 100 stores 100 and fills the empty unlocked_at. Reporting 100 again, or
        // a late 60, fails the WHERE clause and changes neither the progress nor the dates.
        await using (var upsert = Command(connection, null, """
            INSERT INTO achievements (achievement, player_id, progress, unlocked_at, updated_at)
            VALUES (@achievement, @player, @progress, @unlocked, @now)
            ON CONFLICT (achievement, player_id) DO UPDATE SET progress = excluded.progress,
                unlocked_at = COALESCE(achievements.unlocked_at, excluded.unlocked_at), updated_at = excluded.updated_at
            WHERE excluded.progress > achievements.progress
            """))
        {
            Add(upsert, "@achievement", achievement);
            Add(upsert, "@player", playerId);
            Add(upsert, "@progress", progress);
            // Below full progress this is null, which Add stores as a database NULL: the
            // achievement is started but not unlocked.
            Add(upsert, "@unlocked", progress >= Catalogue.ServiceCatalogue.FullProgress ? now : null);
            Add(upsert, "@now", now);
            await upsert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        await using var stored = Command(connection, null, "SELECT progress FROM achievements WHERE achievement = @achievement AND player_id = @player");
        Add(stored, "@achievement", achievement);
        Add(stored, "@player", playerId);
        return Convert.ToInt32(await stored.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }, cancel);

    /// <summary>The player's row of the board with its rank, or null when the player has no value there.</summary>
    public async Task<ScoreEntry?> PlayerScoreAsync(string board, string playerId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // The rank is one more than the number of rows ahead. With 900, 700 reached at 10 and 700
        // reached at 20 on a board where larger is better, the last has two rows ahead and ranks
        // 3. Since player_id is unique within a board, the final tie-break leaves no shared ranks.
        // The conditions must mirror the ORDER BY in ScoresAsync, because ScoreQueries uses this
        // rank to choose which rows to load there.
        await using var command = Command(connection, null, $"""
            SELECT s.value, s.reached_at, p.name,
                (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND (o.value {Better(board)} s.value
                    OR (o.value = s.value AND (o.reached_at < s.reached_at OR (o.reached_at = s.reached_at AND o.player_id < s.player_id))))) + 1
            FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.board = @board AND s.player_id = @player
            """);
        Add(command, "@board", board);
        Add(command, "@player", playerId);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await reader.ReadAsync(cancel).ConfigureAwait(false)
            ? new ScoreEntry(reader.GetInt64(3), playerId, reader.GetString(2), reader.GetInt64(0), reader.GetInt64(1))
            : null;
    }

    /// <summary>The board's rows in rank order from <paramref name="firstRank"/> (1 is the top).</summary>
    public async Task<List<ScoreEntry>> ScoresAsync(string board, long firstRank, int count, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, $"""
            SELECT s.player_id, p.name, s.value, s.reached_at
            FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.board = @board
            ORDER BY s.value {(LowerIsBetter(board) ? "ASC" : "DESC")}, s.reached_at, s.player_id
            LIMIT @count OFFSET @skip
            """);
        Add(command, "@board", board);
        Add(command, "@count", count);
        // Rank 11 skips 10 rows; zero or a negative rank is treated as the top.
        Add(command, "@skip", Math.Max(0, firstRank - 1));
        // The count also sets the list's capacity, so a negative one throws here before the query
        // runs.
        var rows = new List<ScoreEntry>(count);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // Ranks are counted from the row's position, not queried, so this start must be clamped
        // the same way as the offset above. A start past the board's end gives an empty list.
        var rank = Math.Max(1, firstRank);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            rows.Add(new ScoreEntry(rank++, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)));
        }

        return rows;
    }

    /// <summary>
    /// A board the catalogue does not know yields null here and so counts as larger is better.
    /// </summary>
    private static bool LowerIsBetter(string board) => Catalogue.ServiceCatalogue.FindBoard(board)?.LowerIsBetter == true;

    /// <summary>The comparison that makes a value better on the board; chosen from the catalogue, never from a request.</summary>
    private static string Better(string board) => LowerIsBetter(board) ? "<" : ">";

    /// <summary>Every achievement the player has progress on.</summary>
    public async Task<List<AchievementEntry>> AchievementsAsync(string playerId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // The explicit order keeps the list stable between calls; a player without progress gets
        // an empty list.
        await using var command = Command(connection, null, "SELECT achievement, progress, unlocked_at FROM achievements WHERE player_id = @player ORDER BY achievement");
        Add(command, "@player", playerId);
        var rows = new List<AchievementEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            rows.Add(new AchievementEntry(reader.GetString(0), reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetInt64(2)));
        }

        return rows;
    }

    /// <summary>The player's best value on every board they have one on.</summary>
    public async Task<Dictionary<string, long>> BestValuesAsync(string playerId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT board, value FROM scores WHERE player_id = @player");
        Add(command, "@player", playerId);
        // The primary key on board and player allows one row per board, so no entry overwrites
        // another. Keys compare by exact, case-sensitive match.
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            values[reader.GetString(0)] = reader.GetInt64(1);
        }

        return values;
    }

    /// <summary>
    /// The queue is the one disposable the store holds on to; connections from OpenAsync are
    /// disposed by the methods that opened them.
    /// </summary>
    public void Dispose() => _writes?.Dispose();

    /// <summary>
    /// UTC, so stored times do not depend on the server's time zone. Scores reached within the same
    /// millisecond fall through to the player_id tie-break.
    /// </summary>
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Runs a write on the queue or on a connection opened for it alone. The delegate must work on
    /// the connection it is handed and not open another, which would bypass the single writer.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> write, CancellationToken cancel)
    {
        if (_writes is not null)
        {
            return await _writes.Enqueue(write, cancel).ConfigureAwait(false);
        }

        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        return await write(connection).ConfigureAwait(false);
    }

    /// <summary>
    /// The caller owns the returned connection and must dispose it.
    /// </summary>
    private async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = _dialect.CreateConnection();
        try
        {
            await connection.OpenAsync(cancel).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            // When opening fails the caller receives no reference to dispose, so the connection is
            // released here before the error goes on.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Inside MigrateAsync the transaction must be passed, as SQLite's provider refuses a command
    /// that lacks its connection's open transaction. Other callers pass null. The caller disposes
    /// the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static void Add(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        // The last arm covers both long and null; the one null passed on purpose is the unlock
        // date, a BIGINT column, so Int64 fits. A value of another type, such as a bool or double,
        // would be labelled Int64 as well and needs an arm of its own first.
        parameter.DbType = value switch
        {
            string => DbType.String,
            int => DbType.Int32,
            _ => DbType.Int64,
        };
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// Takes no parameters, so it suits the fixed migration statements; a statement that carries
    /// values goes through Command and Add.
    /// </summary>
    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives null when the query returns no row, which is why MigrateAsync falls back to 0.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, sql);
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
    }
}
