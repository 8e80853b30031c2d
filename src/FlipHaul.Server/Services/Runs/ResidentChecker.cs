using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace FlipHaul.Server.Services.Runs;

/// <summary>
/// One checker process that stays running between checks: the game's "--replay-serve", fed one run a
/// line ("check BASE64") on its standard input and answering with the check's lines and a closing
/// "Replay check: exit N". It takes one check at a time; one that does not answer in time, or has
/// ended, is not used again (its owner kills it and starts another).
/// </summary>
internal sealed class ResidentChecker : IDisposable
{
    public const string ServeOption = "--replay-serve";
    public const string ExitPrefix = "Replay check: exit ";

    private readonly Process _process;
    private readonly DirectoryInfo _folder;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(64) { FullMode = BoundedChannelFullMode.Wait });
    private readonly int _maxLineChars;

    private ResidentChecker(Process process, DirectoryInfo folder, int maxLineChars)
    {
        _process = process;
        _folder = folder;
        _maxLineChars = maxLineChars;
        _ = Task.Run(ReadOutputAsync);
        _ = Task.Run(DrainAsync);
    }

    /// <summary>Checks this process has answered.</summary>
    public int Checks { get; private set; }

    /// <summary>Whether the process has ended, or closed its output (which comes first when it ends).</summary>
    public bool HasEnded
    {
        get
        {
            try
            {
                return _lines.Reader.Completion.IsCompleted || _process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    /// <summary>Starts the checker in a working folder of its own; the start's settings come from <paramref name="configure"/>.</summary>
    public static ResidentChecker Start(string program, Action<ProcessStartInfo> configure, int maxLineChars)
    {
        var folder = Directory.CreateTempSubdirectory("fliphaul-run-checker-");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = folder.FullName,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        configure(start);
        var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch
        {
            process.Dispose();
            TryDelete(folder);
            throw;
        }

        return new ResidentChecker(process, folder, maxLineChars);
    }

    /// <summary>
    /// The check's exit code and its lines (at most <paramref name="maxChars"/> of them kept); null
    /// when the checker did not answer within <paramref name="timeout"/> or ended first.
    /// </summary>
    public async Task<(int Code, string Output)?> CheckAsync(string runJson, TimeSpan timeout, int maxChars, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        var output = new StringBuilder();
        try
        {
            var request = "check " + Convert.ToBase64String(Encoding.UTF8.GetBytes(runJson));
            await _process.StandardInput.WriteLineAsync(request.AsMemory(), limit.Token).ConfigureAwait(false);
            await _process.StandardInput.FlushAsync(limit.Token).ConfigureAwait(false);
            while (await _lines.Reader.ReadAsync(limit.Token).ConfigureAwait(false) is { } line)
            {
                if (line.StartsWith(ExitPrefix, StringComparison.Ordinal))
                {
                    Checks++;
                    return int.TryParse(line.AsSpan(ExitPrefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
                        ? (code, output.ToString())
                        : null;
                }

                if (output.Length + line.Length < maxChars)
                {
                    output.AppendLine(line);
                }
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or ChannelClosedException or InvalidOperationException or ObjectDisposedException)
        {
            // The checker ended (its pipe broke or its output closed) before it answered.
            return null;
        }

        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!HasEnded)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Ended on its own meanwhile.
        }

        _process.Dispose();
        TryDelete(_folder);
    }

    /// <summary>Output lines into the channel, each cut at the line bound; the channel closes when the output does.</summary>
    private async Task ReadOutputAsync()
    {
        try
        {
            var reader = _process.StandardOutput;
            var buffer = new char[1024];
            var line = new StringBuilder();
            int read;
            while ((read = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                for (var i = 0; i < read; i++)
                {
                    if (buffer[i] == '\n')
                    {
                        await _lines.Writer.WriteAsync(line.ToString().TrimEnd('\r')).ConfigureAwait(false);
                        line.Clear();
                    }
                    else if (line.Length < _maxLineChars)
                    {
                        line.Append(buffer[i]);
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The process is gone.
        }
        finally
        {
            _lines.Writer.TryComplete();
        }
    }

    /// <summary>The checker's error output is read and dropped, so it never blocks on a full pipe.</summary>
    private async Task DrainAsync()
    {
        try
        {
            var buffer = new char[1024];
            while (await _process.StandardError.ReadAsync(buffer).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The process is gone.
        }
    }

    private static void TryDelete(DirectoryInfo folder)
    {
        try
        {
            folder.Delete(recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An empty temporary folder left behind costs nothing.
        }
    }
}
