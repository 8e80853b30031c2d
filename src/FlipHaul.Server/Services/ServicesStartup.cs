using Engine.Logging;

namespace FlipHaul.Server.Services;

/// <summary>
/// Starts the game services beside the lobby, as the command line asks: by default on the TCP port
/// of the same number as the lobby's UDP port and on the lobby's address, so one address and
/// number (both protocols) reach the server.
/// </summary>
internal static class ServicesStartup
{
    /// <summary>The running services, or null when they are switched off; <paramref name="failed"/> is set when they could not start.</summary>
    public static GameServicesServer? Start(ServicesOptions options, System.Net.IPAddress lobbyAddress, int lobbyPort, Log log, out bool failed, System.Diagnostics.Metrics.Meter? meter = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        failed = false;
        if (!options.Enabled)
        {
            return null;
        }

        options.Port ??= lobbyPort;
        options.Address ??= lobbyAddress;
        var server = new GameServicesServer(options, log, meter);
        if (!server.StartAsync().GetAwaiter().GetResult())
        {
            server.Dispose();
            failed = true;
            return null;
        }

        log.Info($"FlipHaul game services started on HTTPS port {server.Port}");
        return server;
    }
}
