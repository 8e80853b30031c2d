using System.Globalization;
using System.Net;

namespace LobbySoak;

/// <summary>What the soak runs against and for how long. Only loopback servers are accepted.</summary>
internal sealed record SoakOptions(IPEndPoint Server, int ServerPid, double Seconds, int GoodClients, int BigMessageMegabytes, double Scale, string Role, double QuietSeconds, IPEndPoint? Services = null, string Probes = "all", string? ServicesCertificate = null)
{
    public const string Usage =
        "usage: LobbySoak --server 127.0.0.1:PORT --server-pid PID [--services 127.0.0.1:PORT] [--services-ca FILE (PEM the services' certificate is issued by or equal to)] [--role good|hostile|both] [--probes all|lobby|services] [--seconds 600] [--quiet 0] [--good 50] [--big-mb 50] [--scale 1.0]";

    public static SoakOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            values[args[i]] = args[i + 1];
        }

        error = null;
        if (args.Count % 2 != 0 || values.Keys.Any(k => k is not ("--server" or "--services" or "--services-ca" or "--probes" or "--server-pid" or "--role" or "--quiet" or "--seconds" or "--good" or "--big-mb" or "--scale")))
        {
            error = Usage;
            return null;
        }

        if (!values.TryGetValue("--server", out var server) || !IPEndPoint.TryParse(server, out var endPoint) || !IPAddress.IsLoopback(endPoint.Address))
        {
            error = $"--server must be a loopback ADDRESS:PORT; {Usage}";
            return null;
        }

        IPEndPoint? services = null;
        if (values.TryGetValue("--services", out var servicesText) && (!IPEndPoint.TryParse(servicesText, out services) || !IPAddress.IsLoopback(services.Address)))
        {
            error = $"--services must be a loopback ADDRESS:PORT (the game services' HTTPS port); {Usage}";
            return null;
        }

        if (!values.TryGetValue("--server-pid", out var pidText) || !int.TryParse(pidText, CultureInfo.InvariantCulture, out var pid))
        {
            error = $"--server-pid is needed to measure the server's memory; {Usage}";
            return null;
        }

        var role = values.GetValueOrDefault("--role", "both");
        if (role is not ("good" or "hostile" or "both"))
        {
            error = $"--role is good, hostile or both; {Usage}";
            return null;
        }

        var probes = values.GetValueOrDefault("--probes", "all");
        if (probes is not ("all" or "lobby" or "services"))
        {
            error = $"--probes is all, lobby or services (the hostile load's part to run); {Usage}";
            return null;
        }

        return new SoakOptions(
            endPoint,
            pid,
            Number(values, "--seconds", 600),
            (int)Number(values, "--good", 50),
            (int)Number(values, "--big-mb", 50),
            Number(values, "--scale", 1),
            role,
            values.TryGetValue("--quiet", out var quiet) && double.TryParse(quiet, NumberStyles.Float, CultureInfo.InvariantCulture, out var q) && q >= 0 ? q : 0,
            services,
            probes,
            values.GetValueOrDefault("--services-ca"));
    }

    private static double Number(Dictionary<string, string> values, string key, double fallback) =>
        values.TryGetValue(key, out var text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
}
