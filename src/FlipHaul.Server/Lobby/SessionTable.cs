using System.Text.Json;
using Net.Lobby;
using Npgsql;

namespace FlipHaul.Server.Lobby;

/// <summary>
/// The shared listings in PostgreSQL: one row per lobby process with its lease, one row per session
/// owned by a process (removed with it), and a notification on the schema's channel (see
/// <see cref="ChannelOf"/>) in the same transaction as every write. Parameterised SQL only.
/// </summary>
internal static class SessionTable
{
    public const string ChannelPrefix = "fliphaul_lobby_";

    /// <summary>The advisory lock number schema creation holds ("FHLB").</summary>
    private const long SchemaLock = 0x46484C42;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS lobby_processes (
            id text PRIMARY KEY,
            address text NOT NULL,
            lease_until timestamptz NOT NULL);
        CREATE TABLE IF NOT EXISTS lobby_sessions (
            lobby text NOT NULL,
            name_key text NOT NULL,
            owner text NOT NULL REFERENCES lobby_processes (id) ON DELETE CASCADE,
            version bigint NOT NULL,
            listed_order bigint NOT NULL,
            name text NOT NULL,
            region text NOT NULL,
            players integer NOT NULL,
            max_players integer NOT NULL,
            is_open boolean NOT NULL,
            is_visible boolean NOT NULL,
            host_address text NOT NULL,
            host_port integer NOT NULL,
            game_type integer NOT NULL,
            code text NOT NULL,
            PRIMARY KEY (lobby, name_key));
        CREATE INDEX IF NOT EXISTS lobby_sessions_owner ON lobby_sessions (owner);
        """;

    /// <summary>
    /// The notification channel of the schema the tables are in. Notifications are database-wide,
    /// so processes of two regions in two schemas of one database must not hear each other; the
    /// name is a hash of the schema, letters and digits only, so it can go into LISTEN as it is.
    /// </summary>
    public static async Task<string> ChannelOfAsync(NpgsqlConnection connection, CancellationToken cancel)
    {
        await using var schema = new NpgsqlCommand("SELECT current_schema()", connection);
        return ChannelOf((string)(await schema.ExecuteScalarAsync(cancel))!);
    }

    public static string ChannelOf(string schema) =>
        ChannelPrefix + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(schema)))[..16];

    public static async Task CreateAsync(NpgsqlConnection connection, CancellationToken cancel)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock)", connection, transaction))
        {
            lockCommand.Parameters.AddWithValue("lock", SchemaLock);
            await lockCommand.ExecuteNonQueryAsync(cancel);
        }

        await using (var create = new NpgsqlCommand(Schema, connection, transaction))
        {
            await create.ExecuteNonQueryAsync(cancel);
        }

        await transaction.CommitAsync(cancel);
    }

    /// <summary>Renews the process's lease; false when its row was gone (the lease had run out and another process swept it).</summary>
    public static bool Renew(NpgsqlConnection connection, NpgsqlTransaction transaction, string owner, string address, TimeSpan lease)
    {
        using var update = new NpgsqlCommand("UPDATE lobby_processes SET lease_until = now() + @lease WHERE id = @owner", connection, transaction);
        update.Parameters.AddWithValue("lease", lease);
        update.Parameters.AddWithValue("owner", owner);
        if (update.ExecuteNonQuery() == 1)
        {
            return true;
        }

        using var insert = new NpgsqlCommand("INSERT INTO lobby_processes (id, address, lease_until) VALUES (@owner, @address, now() + @lease)", connection, transaction);
        insert.Parameters.AddWithValue("owner", owner);
        insert.Parameters.AddWithValue("address", address);
        insert.Parameters.AddWithValue("lease", lease);
        insert.ExecuteNonQuery();
        return false;
    }

    /// <summary>
    /// Writes a session of <paramref name="notice"/>'s owner. A row another live process holds under
    /// the same name stays that process's (two processes took one name in the same moment).
    /// </summary>
    public static void Put(NpgsqlBatch batch, string channel, StoreNotice notice)
    {
        var session = notice.Session!;
        var put = new NpgsqlBatchCommand("""
            INSERT INTO lobby_sessions (lobby, name_key, owner, version, listed_order, name, region, players, max_players, is_open, is_visible, host_address, host_port, game_type, code)
            VALUES (@lobby, @key, @owner, @version, @order, @name, @region, @players, @max, @open, @visible, @address, @port, @type, @code)
            ON CONFLICT (lobby, name_key) DO UPDATE SET owner = excluded.owner, version = excluded.version, listed_order = excluded.listed_order,
                name = excluded.name, region = excluded.region, players = excluded.players, max_players = excluded.max_players,
                is_open = excluded.is_open, is_visible = excluded.is_visible, host_address = excluded.host_address, host_port = excluded.host_port, game_type = excluded.game_type, code = excluded.code
            WHERE lobby_sessions.owner = excluded.owner
                OR NOT EXISTS (SELECT 1 FROM lobby_processes p WHERE p.id = lobby_sessions.owner AND p.lease_until > now())
            """);
        Add(put, "lobby", notice.Lobby);
        Add(put, "key", NameSkeleton.Of(notice.Name));
        Add(put, "owner", notice.Owner);
        Add(put, "version", notice.Version);
        Add(put, "order", notice.Order);
        Add(put, "name", session.Name);
        Add(put, "region", session.Region);
        Add(put, "players", session.PlayerCount);
        Add(put, "max", session.MaxPlayers);
        Add(put, "open", session.IsOpen);
        Add(put, "visible", session.IsVisible);
        Add(put, "address", session.HostAddress);
        Add(put, "port", session.HostPort);
        Add(put, "type", session.GameType);
        Add(put, "code", notice.Code);
        batch.BatchCommands.Add(put);
        Notify(batch, channel, notice);
    }

    public static void Remove(NpgsqlBatch batch, string channel, StoreNotice notice)
    {
        var remove = new NpgsqlBatchCommand("DELETE FROM lobby_sessions WHERE lobby = @lobby AND name_key = @key AND owner = @owner");
        Add(remove, "lobby", notice.Lobby);
        Add(remove, "key", NameSkeleton.Of(notice.Name));
        Add(remove, "owner", notice.Owner);
        batch.BatchCommands.Add(remove);
        Notify(batch, channel, notice);
    }

    public static void Notify(NpgsqlBatch batch, string channel, StoreNotice notice)
    {
        var notify = new NpgsqlBatchCommand("SELECT pg_notify(@channel, @payload)");
        Add(notify, "channel", channel);
        Add(notify, "payload", JsonSerializer.Serialize(notice));
        batch.BatchCommands.Add(notify);
    }

    /// <summary>Removes the processes whose leases ran out, and their sessions with them.</summary>
    public static int Sweep(NpgsqlConnection connection)
    {
        using var sweep = new NpgsqlCommand("DELETE FROM lobby_processes WHERE lease_until < now()", connection);
        return sweep.ExecuteNonQuery();
    }

    public static void Leave(NpgsqlConnection connection, string channel, string owner)
    {
        using var batch = new NpgsqlBatch(connection);
        var delete = new NpgsqlBatchCommand("DELETE FROM lobby_processes WHERE id = @owner");
        Add(delete, "owner", owner);
        batch.BatchCommands.Add(delete);
        Notify(batch, channel, new StoreNotice { Kind = StoreNoticeKind.Gone, Owner = owner });
        batch.ExecuteNonQuery();
    }

    /// <summary>Every session whose owner's lease still runs, as put notices carrying the lease left.</summary>
    public static List<StoreNotice> Read(NpgsqlConnection connection)
    {
        using var read = new NpgsqlCommand("""
            SELECT s.owner, s.version, s.listed_order, s.lobby, s.name, s.region, s.players, s.max_players, s.is_open, s.is_visible,
                s.host_address, s.host_port, s.game_type, s.code, CAST(EXTRACT(EPOCH FROM (p.lease_until - now())) * 1000 AS integer)
            FROM lobby_sessions s JOIN lobby_processes p ON p.id = s.owner
            WHERE p.lease_until > now()
            """, connection);
        using var reader = read.ExecuteReader();
        var rows = new List<StoreNotice>();
        while (reader.Read())
        {
            rows.Add(new StoreNotice
            {
                Kind = StoreNoticeKind.Put,
                Owner = reader.GetString(0),
                Version = reader.GetInt64(1),
                Order = reader.GetInt64(2),
                Lobby = reader.GetString(3),
                Name = reader.GetString(4),
                LeaseMs = reader.GetInt32(14),
                Code = reader.GetString(13),
                Session = new StoredSession
                {
                    Name = reader.GetString(4),
                    Region = reader.GetString(5),
                    PlayerCount = reader.GetInt32(6),
                    MaxPlayers = reader.GetInt32(7),
                    IsOpen = reader.GetBoolean(8),
                    IsVisible = reader.GetBoolean(9),
                    HostAddress = reader.GetString(10),
                    HostPort = reader.GetInt32(11),
                    GameType = reader.GetInt32(12),
                },
            });
        }

        return rows;
    }

    private static void Add(NpgsqlBatchCommand command, string name, object value) => command.Parameters.AddWithValue(name, value);
}
