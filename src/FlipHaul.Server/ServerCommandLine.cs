/*
 * Turns command-line arguments into lobby server options, one option and value at a time. Parse
 * checks the option's name and that a value follows, then Apply checks the value and sets it; the
 * first error ends the parse with a message that includes the usage text. A repeated option takes
 * its last value.
 */
using System.Globalization;
using System.Net;
using Net.Lobby;

namespace FlipHaul.Server;

/// <summary>Reads the lobby server's options: --port N, --bind ADDRESS, --max-clients N, --help.</summary>
internal static class ServerCommandLine
{
    public const string Usage = "usage: FlipHaul.Server [--port N (0 picks a free one)] [--bind ADDRESS] [--max-clients N]";
    public const int MaxClientsLimit = 100_000;

    /// <summary>The options, or null with the reason; <paramref name="help"/> is set when usage was asked for.</summary>
    /// <param name="start">The options the configuration gave, which the command line overrides; null for the defaults.</param>
    public static LobbyServerOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help, LobbyServerOptions? start = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The given options are changed in place, not copied.
        var options = start ?? new LobbyServerOptions();
        error = null;
        help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            if (option is "--help" or "-h")
            {
                // Ends the parse at once, so arguments after --help are not checked.
                help = true;
                return options;
            }

            if (option is not ("--port" or "--bind" or "--max-clients"))
            {
                error = $"unknown option '{option}'; {Usage}";
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error = $"'{option}' needs a value; {Usage}";
                return null;
            }

            // Takes the next argument as the value whatever it looks like: '--port --help' reports
            // '--help' as a bad port.
            error = Apply(options, option, args[++i]);
            if (error is not null)
            {
                error = $"{error}; {Usage}";
                return null;
            }
        }

        return options;
    }

    private static string? Apply(LobbyServerOptions options, string option, string value)
    {
        switch (option)
        {
            case "--port":
                if (!TryWholeNumber(value, 0, IPEndPoint.MaxPort, out var port))
                {
                    return $"'--port' must be a whole number from 0 to {IPEndPoint.MaxPort}, not '{value}'";
                }

                options.Port = port;
                return null;
            case "--bind":
                if (!IPAddress.TryParse(value, out var address))
                {
                    return $"'--bind' must be an IP address such as 127.0.0.1 or 0.0.0.0, not '{value}'";
                }

                options.Address = address;
                return null;
            // Stands for --max-clients, as Parse lets only the three known names through; a new
            // option needs a case here as well as a place in that check.
            default:
                if (!TryWholeNumber(value, 1, MaxClientsLimit, out var max))
                {
                    return $"'--max-clients' must be a whole number from 1 to {MaxClientsLimit}, not '{value}'";
                }

                options.MaxClients = max;
                return null;
        }
    }

    /// <summary>
    /// NumberStyles.None accepts digits alone, so '+80', '-1' and ' 80' fail. Both bounds are
    /// included: for a port, 65535 passes and 65536 does not.
    /// </summary>
    private static bool TryWholeNumber(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
