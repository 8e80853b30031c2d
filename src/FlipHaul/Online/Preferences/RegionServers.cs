using System.Globalization;
using System.Net;
using System.Text.Json;
using Engine.Core;
using Engine.Logging;

namespace FlipHaul.Online.Preferences;

/// <summary>
/// Which session lobby server serves each region, read from "online-regions.json" in the data
/// folder: an object from region ("US", "EU", "ASIA") to "ADDRESS" or "ADDRESS:PORT". A region
/// without an entry (or no file at all) uses the default lobby address, where the local or
/// embedded lobby serves every region and each session keeps its region in the listing.
/// </summary>
public sealed class RegionServers : EngineSubsystem
{
    public const string FileName = "online-regions.json";

    /// <summary>A few regions and addresses take well under this; a larger file is not read at all.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The longest host name there can be, with a port.</summary>
    public const int MaxAddressLength = 253 + 6;

    private readonly Dictionary<string, IPEndPoint> _servers = new(StringComparer.OrdinalIgnoreCase);

    public RegionServers(IReadOnlyDictionary<string, IPEndPoint>? servers = null)
    {
        foreach (var (region, endPoint) in servers ?? new Dictionary<string, IPEndPoint>())
        {
            _servers[region] = endPoint;
        }
    }

    public IReadOnlyCollection<string> ConfiguredRegions => _servers.Keys;

    /// <summary>The engine's table; an empty one (every region on the default lobby) when none was added.</summary>
    public static RegionServers Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSubsystem<RegionServers>() ?? engine.AddSubsystem(new RegionServers());
    }

    /// <summary>The lobby server of <paramref name="region"/>, or null when the default lobby serves it.</summary>
    public IPEndPoint? ServerOf(string? region) =>
        region is not null && _servers.TryGetValue(region, out var server) ? server : null;

    /// <summary>Reads the file in <paramref name="dataDirectory"/>; a missing file is no error, a faulty entry is skipped with a warning.</summary>
    public static RegionServers Load(string dataDirectory, int defaultPort, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            return new RegionServers();
        }

        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                log.Warning($"{FileName} is {length} bytes long, far more than a list of regions takes (at most {MaxFileBytes}); every region uses the default lobby");
                return new RegionServers();
            }

            var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? [];
            return new RegionServers(Parse(entries, defaultPort, log));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"{FileName} could not be read ({LogText.Cut(e.Message)}); every region uses the default lobby");
            return new RegionServers();
        }
    }

    public static Dictionary<string, IPEndPoint> Parse(IReadOnlyDictionary<string, string> entries, int defaultPort, Log? log)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var servers = new Dictionary<string, IPEndPoint>(StringComparer.OrdinalIgnoreCase);
        foreach (var (region, address) in entries)
        {
            if (TryParseAddress(address, defaultPort, out var endPoint))
            {
                servers[region] = endPoint;
            }
            else
            {
                log?.Warning($"{FileName}: region '{LogText.Cut(region, 40)}' has no usable address '{LogText.Cut(address, 100)}' (ADDRESS or ADDRESS:PORT); it uses the default lobby");
            }
        }

        return servers;
    }

    /// <summary>An IP address or a host name (looked up now), with an optional port.</summary>
    public static bool TryParseAddress(string? text, int defaultPort, out IPEndPoint endPoint)
    {
        endPoint = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxAddressLength)
        {
            return false;
        }

        text = text.Trim();
        if (IPEndPoint.TryParse(text, out var parsed))
        {
            endPoint = new IPEndPoint(parsed.Address, parsed.Port == 0 ? defaultPort : parsed.Port);
            return true;
        }

        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon] : text;
        var port = defaultPort;
        if (colon > 0 && (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            return false;
        }

        try
        {
            var address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            if (address is null)
            {
                return false;
            }

            endPoint = new IPEndPoint(address, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
