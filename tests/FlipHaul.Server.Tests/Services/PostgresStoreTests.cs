namespace FlipHaul.Server.Tests.Services;

/// <summary>The same promises on PostgreSQL; skipped, saying why, when no test database was set up.</summary>
public sealed class PostgresStoreTests : StoreContract
{
    public PostgresStoreTests()
        : base("postgres")
    {
    }
}
