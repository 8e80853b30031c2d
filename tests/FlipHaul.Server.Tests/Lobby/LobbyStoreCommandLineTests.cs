/*
 * Checks how LobbyStoreCommandLine.Parse turns arguments and environment variables into store
 * options. Each row feeds one call, with a dictionary standing in for the environment, so the real
 * process environment is not touched.
 */
using FlipHaul.Server.Lobby;

namespace FlipHaul.Server.Tests.Lobby;

public sealed class LobbyStoreCommandLineTests
{
    /// <summary>
    /// An argument wins over its variable: 2500 with 9000 set gives 2500, the variable alone gives
    /// 9000, and neither gives 10000. The last column holds what Parse hands back, such as --port
    /// 0.
    /// </summary>
    public static TheoryData<string[], string?, string?, string?, int?, string[]> Cases => new()
    {
        // Arguments, $FLIPHAUL_LOBBY_POSTGRES, $FLIPHAUL_LOBBY_LEASE_MS; the error's words, or the lease in ms; the arguments left.
        { ["--port", "0"], null, null, null, 10_000, ["--port", "0"] },
        { ["--lobby-postgres", "--port", "0"], "Host=db", null, null, 10_000, ["--port", "0"] },
        { ["--lobby-lease-ms", "2500"], null, null, null, 2500, [] },
        { ["--lobby-lease-ms", "2500"], null, "9000", null, 2500, [] },
        { [], null, "9000", null, 9000, [] },
        { ["--lobby-postgres"], null, null, "FLIPHAUL_LOBBY_POSTGRES, which is not set", null, [] },
        { ["--lobby-lease-ms", "100"], null, null, "from 200 to 600000, not '100'", null, [] },
        { ["--lobby-lease-ms"], null, null, "needs a value", null, [] },
        { [], null, "ten", "$FLIPHAUL_LOBBY_LEASE_MS must be a whole number", null, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_store_options_come_from_the_arguments_and_the_environment(string[] args, string? connection, string? lease, string? error, int? leaseMs, string[] rest)
    {
        var environment = new Dictionary<string, string?> { [LobbyStoreOptions.PostgresVariable] = connection, [LobbyStoreOptions.LeaseVariable] = lease };
        var options = LobbyStoreCommandLine.Parse(args, name => environment.GetValueOrDefault(name), out var left, out var problem);
        // Rows with an error end here, so their lease and leftover columns are not compared.
        if (error is not null)
        {
            Assert.Null(options);
            Assert.Contains(error, problem, StringComparison.Ordinal);
            return;
        }

        Assert.NotNull(options);
        // The connection is expected only in rows that pass --lobby-postgres; the others expect
        // null.
        Assert.Equal((leaseMs, args.Contains("--lobby-postgres") ? connection : null), ((int?)options.Lease.TotalMilliseconds, options.PostgresConnection));
        Assert.Equal(rest, left);
    }
}
