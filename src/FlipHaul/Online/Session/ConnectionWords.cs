using System.Globalization;
using Net.Sessions;

namespace FlipHaul.Online.Session;

/// <summary>Plain words for how a session's traffic runs: direct or through the lobby's relay.</summary>
public static class ConnectionWords
{
    /// <summary>The lobby room's line: a sentence under the title.</summary>
    public static string Room(bool isHost, ConnectionPath toHost, int relayedPlayers) => (isHost, toHost) switch
    {
        (true, _) when relayedPlayers == 1 => "You host: 1 player through the relay",
        (true, _) when relayedPlayers > 1 => string.Format(CultureInfo.InvariantCulture, "You host: {0} players through the relay", relayedPlayers),
        (true, _) => "You host: everyone connected directly",
        (false, ConnectionPath.Relayed) => "Connected through the relay",
        (false, ConnectionPath.Direct) => "Connected directly to the host",
        _ => string.Empty,
    };

    /// <summary>The race HUD's few words, small enough to sit under the lap card.</summary>
    public static string Race(bool isHost, ConnectionPath toHost, int relayedPlayers) => (isHost, toHost) switch
    {
        (true, _) when relayedPlayers > 0 => string.Format(CultureInfo.InvariantCulture, "Hosting, {0} relayed", relayedPlayers),
        (true, _) => "Hosting, all direct",
        (false, ConnectionPath.Relayed) => "Relayed",
        (false, ConnectionPath.Direct) => "Direct",
        _ => string.Empty,
    };

    /// <summary>How many of the host's players reach it through the relay; 0 on a client.</summary>
    public static int RelayedPlayers(SessionHandle runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return runner.IsServer ? runner.Players.Count(p => runner.PathOf(p) == ConnectionPath.Relayed) : 0;
    }
}
