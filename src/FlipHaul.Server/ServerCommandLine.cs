using System.Globalization;
using System.Net;
using Net.Lobby;

namespace FlipHaul.Server;

/// <summary>Reads the lobby server's options: --port N, --bind ADDRESS, --max-clients N.</summary>
internal static class ServerCommandLine
{
    public const string Usage = "usage: FlipHaul.Server [--port N] [--bind ADDRESS] [--max-clients N]";

    public static LobbyServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new LobbyServerOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options.Port = port;
                    i++;
                    break;
                case "--bind" when IPAddress.TryParse(value, out var address):
                    options.Address = address;
                    i++;
                    break;
                case "--max-clients" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var max) && max > 0:
                    options.MaxClients = max;
                    i++;
                    break;
                default:
                    error = $"unknown or invalid option '{args[i]}'; {Usage}";
                    return null;
            }
        }

        return options;
    }
}
