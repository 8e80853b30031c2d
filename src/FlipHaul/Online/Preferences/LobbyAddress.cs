using System.Globalization;
using System.Net;
using Net.Transport;

namespace FlipHaul.Online.Preferences;

/// <summary>
/// Where the game looks for the session lobby: "ADDRESS[:PORT]" from the "--lobby" option, an IP
/// address (IPv6 in brackets when a port follows) and a port (27815 unless given). A host announces
/// its sessions from the address it reaches the lobby by, so on a network every copy of the game,
/// the host's included, names the lobby by an address the others can reach too.
/// </summary>
public sealed record LobbyAddress(IPAddress Address, int Port)
{
    public const string Option = "--lobby";

    /// <summary>Reads "ADDRESS[:PORT]"; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static LobbyAddress Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        if (IPAddress.TryParse(trimmed, out var bare) && !trimmed.StartsWith('['))
        {
            return new LobbyAddress(bare, NetworkSettings.DefaultLobbyPort);
        }

        var colon = trimmed.LastIndexOf(':');
        if (colon > 0
            && IPAddress.TryParse(trimmed[..colon].Trim('[', ']'), out var address)
            && int.TryParse(trimmed[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port is > 0 and <= 65535)
        {
            return new LobbyAddress(address, port);
        }

        throw new FormatException($"Option {Option} needs an IP address and an optional port (for example 10.0.0.1:27815), not '{text}'.");
    }

    /// <summary>Points the settings at this lobby; an embedded lobby, when none answers, listens on the same port.</summary>
    public void ApplyTo(NetworkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.LobbyAddress = Address.ToString();
        settings.LobbyPort = Port;
    }
}
