using System.Globalization;
using System.Security.Cryptography;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Services.Client;
using TestSupport.Processes;

namespace FlipHaul.Tests.Services;

/// <summary>
/// The built FlipHaul server in a process of its own on loopback, with its game services on a SQLite
/// file. It is given no certificate, so it serves the self-signed one it makes beside the file on
/// first start (and keeps for the next): the game is told to trust that one.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly ChildProcess _process;

    public ServerProcess(string databasePath, int servicesPort = 0, params string[] extra)
        : this(databasePath, postgres: null, servicesPort, extra)
    {
    }

    private ServerProcess(string databasePath, string? postgres, int servicesPort, string[] extra)
    {
        TrustFile = TrustFileFor(databasePath);
        string[] arguments = [Path.Combine(AppContext.BaseDirectory, "FlipHaul.Server.dll"), "--port", "0", "--bind", "127.0.0.1",
            "--services-bind", "127.0.0.1", "--services-port", servicesPort.ToString(CultureInfo.InvariantCulture), "--services-db", databasePath, .. extra];
        _process = new ChildProcess(new ChildProcessStart("FlipHaul.Server", ChildProcess.DotnetHost, postgres is null ? arguments : [.. arguments, "--services-postgres"])
        {
            // The connection string holds a password: it goes in the environment, never on a command line. On
            // PostgreSQL the certificate is still made beside the SQLite path, where TrustFile looks for it.
            Environment = postgres is null ? new Dictionary<string, string>() : new Dictionary<string, string>
            {
                ["FLIPHAUL_SERVICES_POSTGRES"] = postgres,
                ["FLIPHAUL_SERVER_Services__CertificateFolder"] = Path.GetDirectoryName(TrustFile)!,
            },
        });
        try
        {
            Port = int.Parse(_process.WaitForLine(@"game services started on HTTPS port (\d+)", Limit).Groups[1].Value, CultureInfo.InvariantCulture);
        }
        catch
        {
            _process.Dispose();
            throw;
        }
    }

    /// <summary>A server whose game services keep their data in the PostgreSQL database of <paramref name="connectionString"/>; its certificate goes beside <paramref name="databasePath"/>.</summary>
    public static ServerProcess OnPostgres(string databasePath, string connectionString) => new(databasePath, connectionString, 0, []);

    public int Port { get; }

    public string TrustFile { get; }

    /// <summary>Where the game finds the services, the certificate to trust included.</summary>
    public ServicesAddress Address => new("127.0.0.1", Port, TrustFile);

    /// <summary>The address of a server on <paramref name="databasePath"/> and <paramref name="port"/>, whether it runs yet or not.</summary>
    public static ServicesAddress AddressFor(string databasePath, int port) => new("127.0.0.1", port, TrustFileFor(databasePath));

    public static string TrustFileFor(string databasePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, "fliphaul-services-cert.pem");

    /// <summary>A connection to the server signed in as a new player of its own, named <paramref name="name"/>.</summary>
    public async Task<ServiceChannel> SignInNewPlayerAsync(string name)
    {
        var channel = await ServiceChannel.ConnectAsync("127.0.0.1", Port, TimeSpan.FromSeconds(5), ServiceTrust.FromFile(TrustFile));
        var answer = await channel.SendAsync(new ServiceRequest
        {
            Op = ServiceOps.SignIn,
            Player = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            Name = name,
        });
        if (!answer.Ok)
        {
            await channel.DisposeAsync();
        }

        Assert.True(answer.Ok, answer.Reason);
        return channel;
    }

    public string Output => _process.Output;

    public bool HasExited => _process.HasExited;

    /// <summary>Stops the server as a service manager would, and waits for it; killed when it does not stop.</summary>
    public void Stop()
    {
        _process.Terminate();
        if (!_process.TryWaitForExit(TimeSpan.FromSeconds(10)))
        {
            _process.Dispose();
        }
    }

    /// <summary>Ends the server at once, as kill -9 would.</summary>
    public void Kill() => _process.Kill();

    public void Dispose() => _process.Dispose();
}
