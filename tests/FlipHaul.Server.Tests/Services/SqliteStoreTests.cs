/*
 * Runs the inherited store tests on a fresh SQLite file each.
 */
namespace FlipHaul.Server.Tests.Services;

public sealed class SqliteStoreTests : StoreContract
{
    public SqliteStoreTests()
        : base("sqlite")
    {
    }
}
