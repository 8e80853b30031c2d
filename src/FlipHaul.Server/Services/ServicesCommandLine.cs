/*
 * Walks the arguments once, left to right, changing a ServicesOptions object as it goes. Parse
 * handles the flags itself, hands an option that takes a value to Apply, and collects what it does
 * not recognise in rest, in order. The first error ends the walk with null and a reason. When an
 * option is repeated, the last one wins. The environment is read through a passed function, for
 * the connection string and the dotnet host.
 */
using System.Globalization;
using System.Net;

namespace FlipHaul.Server.Services;

/// <summary>
/// Takes the game-services options out of the server's arguments and leaves the rest for the lobby:
/// --services-port N, --services-bind ADDRESS, --services-db FILE, --services-postgres, --services-certificate FILE,
/// --services-certificate-key FILE, --run-checker PROGRAM, --no-services.
/// </summary>
internal static class ServicesCommandLine
{
    public const string Usage =
        "game services: [--services-port N (HTTPS; default: the number of the lobby's port, 0 picks a free one)] [--services-bind ADDRESS] " +
        "[--services-certificate FILE (PEM; default: a self-signed one made beside the database)] [--services-certificate-key FILE (PEM, when not in the certificate's file)] " +
        "[--services-db FILE (SQLite, default fliphaul-services.db)] [--services-postgres (connection string from $" +
        ServicesOptions.PostgresVariable + ")] [--run-checker PROGRAM (the game, or its FlipHaul.dll, that replays best times before they go on a board)] [--no-services]";

    /// <summary>The services' options, or null with the reason; <paramref name="rest"/> gets the arguments that are not theirs.</summary>
    /// <param name="start">The options the configuration gave, which the command line overrides; null for the defaults.</param>
    public static ServicesOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out List<string> rest, out string? error, ServicesOptions? start = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        // A start object is changed in place, not copied, so after an error it keeps whatever the
        // earlier arguments set.
        var options = start ?? new ServicesOptions();
        rest = [];
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--no-services":
                    options.Enabled = false;
                    break;
                case "--services-postgres":
                    options.PostgresConnection = environment(ServicesOptions.PostgresVariable);
                    if (string.IsNullOrWhiteSpace(options.PostgresConnection))
                    {
                        error = $"'--services-postgres' reads the connection string from ${ServicesOptions.PostgresVariable}, which is not set";
                        return null;
                    }

                    break;
                case "--services-port" or "--services-bind" or "--services-db" or "--run-checker" or "--services-certificate" or "--services-certificate-key":
                    // The next argument is the value whatever it looks like: "--services-port
                    // --no-services" passes "--no-services" to Apply, which refuses it as a port.
                    if (i + 1 >= args.Count)
                    {
                        error = $"'{args[i]}' needs a value";
                        return null;
                    }

                    // Arguments are evaluated left to right, so args[i] is still the option's name
                    // when ++i steps to its value; with the option at 2, the value is read at 3
                    // and the loop goes on at 4.
                    error = Apply(options, args[i], args[++i], environment);
                    if (error is not null)
                    {
                        return null;
                    }

                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        return options;
    }

    /// <summary>A .dll runs under the dotnet host that runs this server (or the one on the path); anything else is run as it is.</summary>
    public static IReadOnlyList<string> CheckerCommand(string program, Func<string, string?> environment) =>
        program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? [environment("DOTNET_HOST_PATH") ?? "dotnet", program]
            : [program];

    /// <summary>
    /// Sets one option from its value and returns null, or returns the message and leaves that
    /// option unchanged. Parse passes only the six names of its case label, so the default branch
    /// means --services-db.
    /// </summary>
    private static string? Apply(ServicesOptions options, string option, string value, Func<string, string?> environment)
    {
        switch (option)
        {
            case "--services-port":
                // NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail to parse and
                // no check for less than zero is needed; "0" and "65535" pass, "65536" is refused.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > IPEndPoint.MaxPort)
                {
                    return $"'--services-port' must be a whole number from 0 to {IPEndPoint.MaxPort}, not '{value}'";
                }

                options.Port = port;
                return null;
            case "--services-bind":
                if (!IPAddress.TryParse(value, out var address))
                {
                    return $"'--services-bind' must be an IP address such as 127.0.0.1 or 0.0.0.0, not '{value}'";
                }

                options.Address = address;
                return null;
            case "--services-certificate" or "--services-certificate-key":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return $"'{option}' needs a PEM file";
                }

                if (option == "--services-certificate")
                {
                    options.CertificatePath = Path.GetFullPath(value);
                }
                else
                {
                    options.CertificateKeyPath = Path.GetFullPath(value);
                }

                return null;
            case "--run-checker":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "'--run-checker' needs the game's program or its .dll";
                }

                // The full path is taken first, so a bare name means a file in the current
                // directory and is not looked up on the PATH. "FlipHaul.dll" becomes the host
                // followed by the full path, "checker" its full path alone.
                options.RunChecker = CheckerCommand(Path.GetFullPath(value), environment);
                return null;
            default:
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "'--services-db' needs a file name";
                }

                // Kept as given, relative or not; ServicesCertificate makes it absolute itself
                // when it needs the folder.
                options.DatabasePath = value;
                return null;
        }
    }
}
