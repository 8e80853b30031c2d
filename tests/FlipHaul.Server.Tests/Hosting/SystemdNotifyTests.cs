/*
 * Runs the server beneath a copy of bash named "systemd" and reads the notices it sends to a Unix
 * datagram socket. The one test binds the socket, starts the shell with the server as its child,
 * waits for READY=1, signals the server and expects STOPPING=1 and exit code 0. The socket must be
 * bound before the start, or an early notice would have nowhere to go.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using TestSupport.Certificates;
using TestSupport.Processes;

namespace FlipHaul.Server.Tests.Hosting;

/// <summary>
/// The server under a service manager that speaks systemd's notify protocol (Type=notify): its
/// parent is a process named "systemd" and NOTIFY_SOCKET names a datagram socket the test reads.
/// </summary>
public sealed class SystemdNotifyTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly TestCertificates _certificates = new();
    private readonly Socket _notify = new(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);

    public void Dispose()
    {
        _notify.Dispose();
        _certificates.Dispose();
    }

    [SkippableFact]
    public void Ready_is_told_once_the_server_listens_and_stopping_when_it_is_asked_to_stop()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "systemd's notify protocol is Linux's");
        var socketPath = Path.Combine(_certificates.Folder, "notify");
        _notify.Bind(new UnixDomainSocketEndPoint(socketPath));
        var manager = Path.Combine(_certificates.Folder, "systemd");
        // Linux names a process after the file it was started from, so the copy's file name is
        // what makes the parent appear as "systemd".
        File.Copy("/bin/bash", manager);
        var server = string.Join(' ', new[]
        {
            ChildProcess.DotnetHost, Path.Combine(AppContext.BaseDirectory, "FlipHaul.Server.dll"), "--port", "0", "--bind", "127.0.0.1", "--services-port", "0",
            "--services-db", Path.Combine(_certificates.Folder, "services.db"), "--services-certificate", _certificates.ServerPath, "--services-certificate-key", _certificates.ServerKeyPath,
        }.Select(a => "'" + a + "'"));
        // The trailing exit keeps bash from replacing itself with the server, which would leave no
        // parent named "systemd". It also hands the server's exit code on as the shell's, which
        // the last assertion reads.
        using var process = new ChildProcess(new ChildProcessStart("systemd-managed server", manager, ["-c", server + "; exit $?"])
        {
            Environment = new Dictionary<string, string> { ["NOTIFY_SOCKET"] = socketPath },
        });

        Assert.Equal("READY=1", Receive());
        // Both were written before the notice (the lines may reach this process a moment after it).
        process.WaitForLine("FlipHaul game services started on HTTPS port", TimeSpan.FromSeconds(2));
        process.WaitForLine("FlipHaul lobby server started on port", TimeSpan.FromSeconds(2));

        // The signal goes to the shell's child, because process.Id is the shell and not the
        // server.
        using (var kill = Process.Start("kill", ["-TERM", ChildOf(process.Id).ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit(5000);
        }

        Assert.Equal("STOPPING=1", Receive());
        Assert.Equal(0, process.WaitForExit(Limit));
    }

    private string Receive()
    {
        var buffer = new byte[256];
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Limit)
        {
            // Poll counts in microseconds, so each wait lasts at most 0.1 s before the limit is
            // checked again.
            if (_notify.Poll(100_000, SelectMode.SelectRead))
            {
                return Encoding.ASCII.GetString(buffer, 0, _notify.Receive(buffer)).Trim();
            }
        }

        throw new TimeoutException("nothing came on the notify socket");
    }

    private static int ChildOf(int parent)
    {
        // The kernel lists child ids separated by spaces. Single fails the test if the shell has
        // no child or several, so a wrong process is not signalled.
        var children = File.ReadAllText($"/proc/{parent}/task/{parent}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return int.Parse(Assert.Single(children), CultureInfo.InvariantCulture);
    }
}
