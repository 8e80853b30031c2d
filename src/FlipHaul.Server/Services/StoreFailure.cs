using System.Data.Common;

namespace FlipHaul.Server.Services;

/// <summary>What a game is told when the store failed its request: a full disk is not an unreachable database.</summary>
internal static class StoreFailure
{
    private const int SqliteFull = 13;
    private const string PostgresDiskFull = "53100";

    public static string Describe(DbException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var full = ex switch
        {
            Microsoft.Data.Sqlite.SqliteException sqlite => (sqlite.SqliteErrorCode & 0xFF) == SqliteFull,
            _ => ex.SqlState == PostgresDiskFull,
        };
        return full
            ? "the server's disk is full; the report was not kept, try again later"
            : "the server could not reach its database";
    }
}
