/*
 * Load turns arguments, environment variables and an optional file into one settings object, in a
 * fixed order. TakeOwnOptions first splits the arguments, the configuration builder then layers
 * the sources, and Read copies their keys into the option objects. The services' and the lobby's
 * parsers come last and write the remaining arguments into those same objects, so they override
 * what was read. A problem found on the way gives null and an error text rather than a partly
 * filled object.
 */
using FlipHaul.Server.Services;
using Microsoft.Extensions.Configuration;
using Net.Lobby;

namespace FlipHaul.Server.Hosting;

/// <summary>
/// The server's settings, bound in this one place: a JSON file (--config FILE, or the file
/// FLIPHAUL_SERVER_CONFIG names), then environment variables (FLIPHAUL_SERVER_ and the key with
/// "__" for ":", such as FLIPHAUL_SERVER_Services__Port), then the command line, each over the one
/// before. A section of its own (<see cref="Root"/>) is where another part of the server reads its keys.
/// </summary>
internal sealed class ServerConfiguration
{
    public const string FileVariable = "FLIPHAUL_SERVER_CONFIG";
    public const string EnvironmentPrefix = "FLIPHAUL_SERVER_";

    public const string Usage =
        "server: [--config FILE (JSON; keys in docs/OPERATIONS.md)] [--admin-port N (HTTP /healthz, /readyz, /metrics; 0 picks a free one)] " +
        "[--admin-bind ADDRESS (default 127.0.0.1)] [--log-format text|json] [--version]";

    /// <summary>
    /// Each option maps to the key that the file and the environment use too, so its value goes
    /// through the same check in Read whichever source it came from.
    /// </summary>
    private static readonly Dictionary<string, string> OwnOptions = new(StringComparer.Ordinal)
    {
        ["--admin-port"] = "Admin:Port",
        ["--admin-bind"] = "Admin:Address",
        ["--log-format"] = "Logging:Format",
    };

    private ServerConfiguration(IConfiguration root, LobbyServerOptions lobby, ServicesOptions services)
    {
        Root = root;
        Lobby = lobby;
        Services = services;
    }

    public IConfiguration Root { get; }

    public LobbyServerOptions Lobby { get; }

    public ServicesOptions Services { get; }

    public AdminOptions Admin { get; } = new();

    public LogOutput LogOutput { get; private set; } = LogOutput.Text;

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    /// <summary>The settings, or null with the reason.</summary>
    /// <param name="variables">The process's environment variables (the program's own, or a test's).</param>
    public static ServerConfiguration? Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string> variables, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(variables);
        string? environment(string name) => variables.GetValueOrDefault(name);
        // This comes before the builder because the arguments decide which file is read.
        var (file, own, rest, flags, problem) = TakeOwnOptions(args, environment);
        if (problem is not null)
        {
            error = problem;
            return null;
        }

        IConfiguration root;
        try
        {
            var builder = new ConfigurationBuilder();
            if (file is not null)
            {
                // The full path is taken from the current directory, since the builder would
                // otherwise look for a relative name beside the program. A file that was named
                // must exist.
                builder.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
            }

            // The source added last wins for a key: with Admin:Port 9000 in the file, 9100 in the
            // environment and --admin-port 9200, the result is 9200.
            root = builder.AddInMemoryCollection(FromEnvironment(variables)).AddInMemoryCollection(own).Build();
        }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidDataException or FormatException or IOException)
        {
            error = $"the configuration file '{file}' cannot be read: {ex.Message}";
            return null;
        }

        var configuration = new ServerConfiguration(root, new LobbyServerOptions(), new ServicesOptions()) { Help = flags.Help, Version = flags.Version };
        var reader = new ConfigurationReader(root);
        configuration.Read(reader, environment);
        // Read goes through all its keys before this check, so the operator sees the bad values
        // together, joined by "; ".
        if (reader.Errors.Count > 0)
        {
            error = string.Join("; ", reader.Errors);
            return null;
        }

        // Help and version need nothing from the other arguments, so those are left unparsed and
        // cannot turn the request into an error.
        if (configuration.Help || configuration.Version)
        {
            error = null;
            return configuration;
        }

        // The command line's own options last: the lobby's and the services' parsers go over what was read.
        if (ServicesCommandLine.Parse(rest, environment, out var lobbyArgs, out error, configuration.Services) is null
            || ServerCommandLine.Parse(lobbyArgs, out error, out var help, configuration.Lobby) is null)
        {
            return null;
        }

        // Help is still false here, because a true one has returned above, so taking over the
        // lobby parser's answer loses nothing.
        configuration.Help = help;
        return configuration;
    }

    /// <summary>The FLIPHAUL_SERVER_ variables as keys: FLIPHAUL_SERVER_Services__Port is "Services:Port".</summary>
    private static Dictionary<string, string?> FromEnvironment(IReadOnlyDictionary<string, string> variables) =>
        variables.Where(v => v.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            .ToDictionary(v => v.Key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), v => (string?)v.Value, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Splits the arguments in one pass: own options become configuration keys, and whatever is not
    /// recognised goes to Others in its order, for the later parsers to judge. For example,
    /// "--admin-port 9100 --other 5" gives Admin:Port = "9100" and leaves "--other" and "5". Names
    /// must match exactly, including case, and a repeated option keeps its last value.
    /// </summary>
    private static (string? File, Dictionary<string, string?> Own, List<string> Others, (bool Help, bool Version) Flags, string? Error) TakeOwnOptions(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // The environment's file is only the starting value; a --config found in the loop replaces
        // it.
        string? file = environment(FileVariable);
        var own = new Dictionary<string, string?>(StringComparer.Ordinal);
        var rest = new List<string>();
        var flags = (Help: false, Version: false);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--version")
            {
                flags.Version = true;
            }
            else if (arg is "--help" or "-h")
            {
                flags.Help = true;
            }
            else if (arg == "--config" || OwnOptions.ContainsKey(arg))
            {
                // The next argument is taken as the value whatever it looks like, so only an
                // option at the very end is caught here. The ++i below steps over the value so
                // that it is not read as an option itself.
                if (i + 1 >= args.Count)
                {
                    return (null, own, rest, flags, $"'{arg}' needs a value");
                }

                if (arg == "--config")
                {
                    file = args[++i];
                }
                else
                {
                    own[OwnOptions[arg]] = args[++i];
                }
            }
            else
            {
                rest.Add(arg);
            }
        }

        // A blank name counts as no file, so an empty variable does not make the start fail.
        return (string.IsNullOrWhiteSpace(file) ? null : file, own, rest, flags, null);
    }

    /// <summary>
    /// Needs Lobby, Services and Admin to hold their defaults already, since a key that is not set
    /// leaves them as they are. Bad values gather in the reader, which Load checks.
    /// </summary>
    private void Read(ConfigurationReader read, Func<string, string?> environment)
    {
        read.Int("Lobby:Port", 0, System.Net.IPEndPoint.MaxPort, v => Lobby.Port = v);
        read.Address("Lobby:Address", v => Lobby.Address = v);
        read.Int("Lobby:MaxClients", 1, ServerCommandLine.MaxClientsLimit, v => Lobby.MaxClients = v);

        read.Bool("Services:Enabled", v => Services.Enabled = v);
        read.Int("Services:Port", 0, System.Net.IPEndPoint.MaxPort, v => Services.Port = v);
        read.Address("Services:Address", v => Services.Address = v);
        read.Text("Services:Database", v => Services.DatabasePath = v);
        read.Text("Services:Postgres", v => Services.PostgresConnection = v);
        // Paths to the certificate files are made absolute at once, against the directory current
        // at the time of loading; the database and block list values are passed on as written.
        read.Text("Services:Certificate", v => Services.CertificatePath = Path.GetFullPath(v));
        read.Text("Services:CertificateKey", v => Services.CertificateKeyPath = Path.GetFullPath(v));
        read.Text("Services:CertificateFolder", v => Services.CertificateFolder = Path.GetFullPath(v));
        read.Text("Services:RunChecker", v => Services.RunChecker = ServicesCommandLine.CheckerCommand(Path.GetFullPath(v), environment));
        read.Text("Services:BlockList", v => Services.BlockListPath = v);
        read.Int("Services:MaxConnections", 1, 1_000_000, v => Services.MaxConnections = v);
        read.Int("Services:MaxConnectionsPerAddress", 1, 1_000_000, v => Services.MaxConnectionsPerAddress = v);
        read.Int("Services:MaxSessions", 1, 10_000_000, v => Services.MaxSessions = v);
        read.Seconds("Services:SessionSeconds", v => Services.SessionLifetime = v);
        read.Seconds("Services:IdleSeconds", v => Services.IdleTimeout = v);
        read.Seconds("Services:HandshakeSeconds", v => Services.HandshakeTimeout = v);
        // Rates may be fractions, down to 0.01 a second, which is one in 100 seconds, while a
        // burst must be at least 1.
        read.Number("Services:ReportsPerSecond", 0.01, v => Services.ReportsPerSecond = v);
        read.Number("Services:ReportBurst", 1, v => Services.ReportBurst = v);
        read.Number("Services:SignInsPerSecond", 0.01, v => Services.SignInsPerSecond = v);
        read.Number("Services:SignInBurst", 1, v => Services.SignInBurst = v);
        read.Int("Services:NewPlayersPerHour", 1, 1_000_000, v => Services.NewPlayersPerHour = v);

        // Without this key the port stays null, which means no admin endpoints; 0 is a valid value
        // and asks for a free port.
        read.Int("Admin:Port", 0, System.Net.IPEndPoint.MaxPort, v => Admin.Port = v);
        read.Address("Admin:Address", v => Admin.Address = v);
        read.Choice<LogOutput>("Logging:Format", v => LogOutput = v);
    }
}
