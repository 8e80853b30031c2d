/*
 * Turns the command line into probe options, or into null and a message that ends with the usage.
 * Parse collects each option with its value, Check tests them together and fills in defaults, and
 * TryNumber handles the two numbers; unlike a missing number, a malformed one is an error.
 */
using System.Globalization;
using System.Net;

namespace NetProbe;

/// <summary>What a probe does: host or join a named session through a lobby server, and for how long.</summary>
internal sealed record ProbeOptions(bool IsHost, string SessionName, IPEndPoint Lobby, string LobbyName, int Target, double TimeoutSeconds)
{
    public const string Usage =
        "usage: NetProbe (--host NAME | --join NAME) --lobby ADDRESS:PORT [--lobby-name NAME] [--target N] [--timeout SECONDS]";

    public static ProbeOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is not ("--host" or "--join" or "--lobby" or "--lobby-name" or "--target" or "--timeout") || i + 1 >= args.Count)
            {
                error = $"unknown option or missing value at '{args[i]}'; {Usage}";
                return null;
            }

            // The value is taken as it stands, so --host --join makes a session named --join; only
            // an option at the very end lacks one.
            values[args[i]] = args[++i];
        }

        error = Check(values, out var options);
        return error is null ? options : null;
    }

    private static string? Check(Dictionary<string, string> values, out ProbeOptions? options)
    {
        options = null;
        var isHost = values.ContainsKey("--host");
        // Equal means both or neither was given.
        if (isHost == values.ContainsKey("--join"))
        {
            return $"give exactly one of --host NAME and --join NAME; {Usage}";
        }

        // An address without a port parses with port 0, hence the extra test.
        if (!values.TryGetValue("--lobby", out var lobbyText) || !IPEndPoint.TryParse(lobbyText, out var lobby) || lobby.Port == 0)
        {
            return $"--lobby needs ADDRESS:PORT such as 127.0.0.1:27815; {Usage}";
        }

        if (!TryNumber(values, "--target", 20, out var target) || !TryNumber(values, "--timeout", 15, out var timeout))
        {
            return $"--target and --timeout take positive whole numbers; {Usage}";
        }

        options = new ProbeOptions(isHost, values[isHost ? "--host" : "--join"], lobby, values.GetValueOrDefault("--lobby-name", "NetProbe"), target, timeout);
        return null;
    }

    private static bool TryNumber(Dictionary<string, string> values, string key, int fallback, out int value)
    {
        if (!values.TryGetValue(key, out var text))
        {
            value = fallback;
            return true;
        }

        // Only digits parse, so -5, +5 and 1.5 fail here, and 0 fails the second test.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
    }
}
