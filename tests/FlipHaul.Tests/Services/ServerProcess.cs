using System.Globalization;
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
    {
        TrustFile = TrustFileFor(databasePath);
        _process = ChildProcess.Built("FlipHaul.Server", ["--port", "0", "--bind", "127.0.0.1",
            "--services-bind", "127.0.0.1", "--services-port", servicesPort.ToString(CultureInfo.InvariantCulture), "--services-db", databasePath, .. extra]);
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

    public int Port { get; }

    public string TrustFile { get; }

    /// <summary>Where the game finds the services, the certificate to trust included.</summary>
    public ServicesAddress Address => new("127.0.0.1", Port, TrustFile);

    /// <summary>The address of a server on <paramref name="databasePath"/> and <paramref name="port"/>, whether it runs yet or not.</summary>
    public static ServicesAddress AddressFor(string databasePath, int port) => new("127.0.0.1", port, TrustFileFor(databasePath));

    public static string TrustFileFor(string databasePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, "fliphaul-services-cert.pem");

    public string Output => _process.Output;

    /// <summary>Stops the server as a service manager would, and waits for it; killed when it does not stop.</summary>
    public void Stop()
    {
        _process.Terminate();
        if (!_process.TryWaitForExit(TimeSpan.FromSeconds(10)))
        {
            _process.Dispose();
        }
    }

    public void Dispose() => _process.Dispose();
}
