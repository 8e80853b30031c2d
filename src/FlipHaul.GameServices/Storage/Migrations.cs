namespace FlipHaul.GameServices.Storage;

/// <summary>
/// The schema, as numbered steps. A step is never changed once it has shipped: a change to the schema
/// is a new step at the end. Every step is plain SQL that SQLite and PostgreSQL both run.
/// </summary>
public static class Migrations
{
    public static IReadOnlyList<(int Version, string[] Statements)> Steps { get; } =
    [
        (1,
        [
            """
            CREATE TABLE players (
                id VARCHAR(32) PRIMARY KEY,
                name VARCHAR(64) NOT NULL,
                salt VARCHAR(64) NOT NULL,
                secret_hash VARCHAR(128) NOT NULL,
                created_at BIGINT NOT NULL,
                last_seen_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE scores (
                board VARCHAR(64) NOT NULL,
                player_id VARCHAR(32) NOT NULL REFERENCES players (id),
                value BIGINT NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (board, player_id))
            """,
            "CREATE INDEX scores_by_rank ON scores (board, value DESC, reached_at, player_id)",
            """
            CREATE TABLE achievements (
                achievement VARCHAR(64) NOT NULL,
                player_id VARCHAR(32) NOT NULL REFERENCES players (id),
                progress INTEGER NOT NULL,
                unlocked_at BIGINT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (achievement, player_id))
            """,
        ]),
    ];

    public static int Latest => Steps[^1].Version;
}
