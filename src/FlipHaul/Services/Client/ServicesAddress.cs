using System.Globalization;

namespace FlipHaul.Services.Client;

/// <summary>
/// Where the game looks for its game-services server: the FLIPHAUL_SERVICES variable as
/// "HOST:PORT", or "off" for this computer's store alone; by default the HTTPS port of the lobby's
/// number on this computer. The server's certificate must be one this computer trusts, or one issued
/// by (or equal to) a certificate in <paramref name="TrustFile"/> (FLIPHAUL_SERVICES_CA, a PEM file).
/// </summary>
public sealed record ServicesAddress(string Host, int Port, string? TrustFile = null)
{
    public const string Variable = "FLIPHAUL_SERVICES";
    public const string TrustVariable = "FLIPHAUL_SERVICES_CA";
    public const int DefaultPort = Net.Transport.NetworkSettings.DefaultLobbyPort;

    public static ServicesAddress Default { get; } = new("127.0.0.1", DefaultPort);

    /// <summary>The address the text names, null for "off"; a text that names none is reported in <paramref name="error"/> and the default is used.</summary>
    public static ServicesAddress? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return Default;
        }

        text = text.Trim();
        if (text.Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
        {
            return new ServicesAddress(text[..colon].Trim('[', ']'), port);
        }

        error = $"{Variable} must be HOST:PORT or off, not '{text}'; using {Default.Host}:{DefaultPort}";
        return Default;
    }
}
