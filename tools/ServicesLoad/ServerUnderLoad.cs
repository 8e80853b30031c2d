/*
 * Starts the server as a child process on loopback and blocks in the constructor until the server
 * prints the port of its game services, so a constructed instance already has a usable port.
 * Output handlers collect stdout and stderr into one shared queue, which the constructor polls for
 * the port line and quotes in its exception if none appears. Disposing kills the process tree.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ServicesLoad;

/// <summary>The built server in its own process, its game services on a fresh SQLite file or PostgreSQL schema.</summary>
internal sealed partial class ServerUnderLoad : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Concurrent because the output handlers add lines on other threads while the constructor
    /// enumerates them.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    private readonly string _folder;

    public ServerUnderLoad(string databasePath, string? postgres)
    {
        _folder = Path.GetDirectoryName(Path.GetFullPath(databasePath))!;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so the real number is known only from the
        // server's output.
        string[] args = [Path.Combine(AppContext.BaseDirectory, "FlipHaul.Server.dll"), "--port", "0", "--bind", "127.0.0.1", "--services-bind", "127.0.0.1", "--services-port", "0", "--services-db", databasePath];
        foreach (var arg in postgres is null ? args : [.. args, "--services-postgres"])
        {
            start.ArgumentList.Add(arg);
        }

        // The self-signed certificate the server makes (it is given none) goes beside the SQLite file, PostgreSQL or not.
        start.Environment["FLIPHAUL_SERVER_Services__CertificateFolder"] = _folder;
        if (postgres is not null)
        {
            start.Environment["FLIPHAUL_SERVICES_POSTGRES"] = postgres;
        }

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        // Reading can begin only after Start, and draining both pipes keeps the server from
        // blocking on a full one.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30) && !_process.HasExited)
        {
            // Each pass rescans the lines from the first; "game services started on HTTPS port
            // 5001" sets Port to 5001.
            if (_lines.Select(l => PortLine().Match(l)).FirstOrDefault(m => m.Success) is { } match)
            {
                Port = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                return;
            }

            Thread.Sleep(20);
        }

        throw new InvalidOperationException("The server did not start its game services:\n" + string.Join('\n', _lines));
    }

    public int Port { get; }

    /// <summary>The server was given no certificate: it serves the self-signed one it made in the run's folder.</summary>
    public FlipHaul.GameServices.Client.ServiceTrust Trust => FlipHaul.GameServices.Client.ServiceTrust.FromFile(Path.Combine(_folder, "fliphaul-services-cert.pem"));

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Waits at most five seconds, as Kill returns before the process has ended.
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    [GeneratedRegex(@"game services started on HTTPS port (\d+)")]
    private static partial Regex PortLine();

    private void Keep(string? line)
    {
        // A null line marks the end of a redirected stream.
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }
}
