using System.Globalization;

namespace FlipHaul.Server.Lobby;

/// <summary>
/// Takes the lobby store's options out of the server's arguments and leaves the rest:
/// --lobby-postgres (the connection string from the environment, so its password never shows in a
/// process list) and --lobby-lease-ms N (or its environment variable).
/// </summary>
internal static class LobbyStoreCommandLine
{
    public const int MinLeaseMs = 200;
    public const int MaxLeaseMs = 600_000;

    public const string Usage =
        "lobby store: [--lobby-postgres (share the region's list with other lobby processes; connection string from $" + LobbyStoreOptions.PostgresVariable
        + ")] [--lobby-lease-ms N (how long a stopped process's sessions stay listed; default 10000, or $" + LobbyStoreOptions.LeaseVariable + ")]";

    /// <summary>The store's options, or null with the reason; <paramref name="rest"/> gets the arguments that are not theirs.</summary>
    public static LobbyStoreOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out List<string> rest, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        var options = new LobbyStoreOptions();
        rest = [];
        error = environment(LobbyStoreOptions.LeaseVariable) is { Length: > 0 } fromEnvironment
            ? ApplyLease(options, fromEnvironment, "$" + LobbyStoreOptions.LeaseVariable)
            : null;
        for (var i = 0; i < args.Count && error is null; i++)
        {
            switch (args[i])
            {
                case "--lobby-postgres":
                    options.PostgresConnection = environment(LobbyStoreOptions.PostgresVariable);
                    if (!options.IsShared)
                    {
                        error = $"'--lobby-postgres' reads the connection string from ${LobbyStoreOptions.PostgresVariable}, which is not set";
                    }

                    break;
                case "--lobby-lease-ms":
                    error = i + 1 < args.Count ? ApplyLease(options, args[++i], "'--lobby-lease-ms'") : "'--lobby-lease-ms' needs a value";
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        return error is null ? options : null;
    }

    private static string? ApplyLease(LobbyStoreOptions options, string value, string source)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms is < MinLeaseMs or > MaxLeaseMs)
        {
            return $"{source} must be a whole number of milliseconds from {MinLeaseMs} to {MaxLeaseMs}, not '{value}'";
        }

        options.Lease = TimeSpan.FromMilliseconds(ms);
        return null;
    }
}
