using System.Globalization;
using TestSupport.Processes;

namespace FlipHaul.Tests.Services;

/// <summary>The built FlipHaul server in a process of its own on loopback, with its game services on a SQLite file.</summary>
internal sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly ChildProcess _process;

    public ServerProcess(string databasePath, int servicesPort = 0, params string[] extra)
    {
        _process = ChildProcess.Built("FlipHaul.Server", ["--port", "0", "--bind", "127.0.0.1",
            "--services-bind", "127.0.0.1", "--services-port", servicesPort.ToString(CultureInfo.InvariantCulture), "--services-db", databasePath, .. extra]);
        try
        {
            Port = int.Parse(_process.WaitForLine(@"game services started on TCP port (\d+)", Limit).Groups[1].Value, CultureInfo.InvariantCulture);
        }
        catch
        {
            _process.Dispose();
            throw;
        }
    }

    public int Port { get; }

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
