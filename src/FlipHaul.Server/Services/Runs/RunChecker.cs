using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace FlipHaul.Server.Services.Runs;

/// <summary>
/// Replays a sent run in a checker process of its own (the game's "--replay-check FILE", which knows
/// the stages' physics the server does not): at most <see cref="RunCheckLimits.MaxConcurrent"/> at
/// once, each killed with its children after <see cref="RunCheckLimits.Timeout"/>. The run goes to
/// the checker as a file the server names in a folder of its own; nothing of the request reaches the
/// command line. Without a configured checker every run is "could not be checked", never accepted.
/// With <see cref="RunCheckLimits.Resident"/> the checkers stay running between checks instead
/// (<see cref="ResidentChecker"/>, one check at a time each, as many as checks may run at once):
/// one that dies or does not answer in time is killed and a fresh one started for the next check.
/// </summary>
internal sealed partial class RunChecker : IDisposable
{
    public const string CheckOption = "--replay-check";

    private readonly IReadOnlyList<string>? _command;
    private readonly RunCheckLimits _limits;
    private readonly Log _log;
    private readonly SemaphoreSlim _slots;
    private readonly System.Collections.Concurrent.ConcurrentBag<ResidentChecker> _idle = [];
    private bool _disposed;

    /// <param name="command">The checker program and its first arguments; the check option and the run's file are added.</param>
    public RunChecker(IReadOnlyList<string>? command, RunCheckLimits limits, Log log)
    {
        _command = command is { Count: > 0 } ? command : null;
        _limits = limits ?? throw new ArgumentNullException(nameof(limits));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _slots = new SemaphoreSlim(limits.MaxConcurrent, limits.MaxConcurrent);
        if (_command is not null && limits.Resident)
        {
            // One checker started with the server warms up while no player waits on it.
            try
            {
                _idle.Add(ResidentChecker.Start(_command[0], ResidentStart, limits.MaxOutputChars));
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                _log.Error($"Game services: the run checker '{_command[0]}' could not start: {ex.Message}");
            }
        }
    }

    public bool Configured => _command is not null;

    public RunCheckLimits Limits => _limits;

    public async Task<RunCheckResult> CheckAsync(string runJson, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(runJson);
        if (_command is null)
        {
            return RunCheckResult.Unchecked("this server has no run checker");
        }

        if (!await _slots.WaitAsync(_limits.QueueWait, cancel).ConfigureAwait(false))
        {
            return RunCheckResult.Unchecked("every run checker is busy");
        }

        if (_limits.Resident)
        {
            try
            {
                return await ResidentCheckAsync(runJson, cancel).ConfigureAwait(false);
            }
            finally
            {
                _slots.Release();
            }
        }

        var folder = Directory.CreateTempSubdirectory("fliphaul-run-check-");
        try
        {
            var file = Path.Combine(folder.FullName, "run.json");
            await File.WriteAllTextAsync(file, runJson, cancel).ConfigureAwait(false);
            return await RunCheckerAsync(file, cancel).ConfigureAwait(false);
        }
        finally
        {
            _slots.Release();
            TryDelete(folder);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var checker))
        {
            checker.Dispose();
        }

        _slots.Dispose();
    }

    /// <summary>Resident checkers running now and waiting for a check (for the tests).</summary>
    internal int IdleResidents => _idle.Count;

    private async Task<RunCheckResult> ResidentCheckAsync(string runJson, CancellationToken cancel)
    {
        ResidentChecker? checker = null;
        while (_idle.TryTake(out var idle))
        {
            if (!idle.HasEnded)
            {
                checker = idle;
                break;
            }

            _log.Warning("Game services: a run checker had ended between checks; a new one is started.");
            idle.Dispose();
        }

        try
        {
            checker ??= ResidentChecker.Start(_command![0], ResidentStart, _limits.MaxOutputChars);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Game services: the run checker '{_command![0]}' could not start: {ex.Message}");
            return RunCheckResult.Unchecked("the run checker could not start");
        }

        (int Code, string Output)? answer;
        try
        {
            answer = await checker.CheckAsync(runJson, _limits.Timeout, _limits.MaxOutputChars, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            checker.Dispose();
            throw;
        }

        if (answer is not { } done)
        {
            var ended = checker.HasEnded;
            checker.Dispose();
            var seconds = _limits.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture);
            _log.Warning(ended
                ? "Game services: a run checker ended during a check; a new one is started for the next."
                : $"Game services: a run check took longer than {seconds} s; its checker was stopped and a new one is started for the next.");
            return RunCheckResult.Unchecked(ended ? "the run checker ended during the check" : $"the check took longer than {seconds} s");
        }

        Keep(checker);
        return Interpret(done.Code, done.Output, done.Output);
    }

    private void Keep(ResidentChecker checker)
    {
        if (_disposed || checker.Checks >= _limits.ChecksPerResident)
        {
            checker.Dispose();
            return;
        }

        _idle.Add(checker);
    }

    private void ResidentStart(ProcessStartInfo start)
    {
        // The checker replays what players sent: it gets none of the server's secrets.
        start.Environment.Remove(ServicesOptions.PostgresVariable);
        foreach (var arg in _command!.Skip(1))
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add(ResidentChecker.ServeOption);
    }

    private async Task<RunCheckResult> RunCheckerAsync(string file, CancellationToken cancel)
    {
        using var process = new Process { StartInfo = StartInfo(file) };
        try
        {
            process.Start();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"Game services: the run checker '{_command![0]}' could not start: {ex.Message}");
            return RunCheckResult.Unchecked("the run checker could not start");
        }

        var output = ReadBoundedAsync(process.StandardOutput);
        var errors = ReadBoundedAsync(process.StandardError);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_limits.Timeout);
        try
        {
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Kill(process);
            if (cancel.IsCancellationRequested)
            {
                throw;
            }

            _log.Warning($"Game services: a run check took longer than {_limits.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s and was stopped");
            return RunCheckResult.Unchecked($"the check took longer than {_limits.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }

        return Interpret(process.ExitCode, await output.ConfigureAwait(false), await errors.ConfigureAwait(false));
    }

    private ProcessStartInfo StartInfo(string file)
    {
        var start = new ProcessStartInfo(_command![0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(file)!,
        };

        // The checker replays what a player sent: it gets none of the server's secrets.
        start.Environment.Remove(ServicesOptions.PostgresVariable);
        foreach (var arg in _command.Skip(1))
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add(CheckOption);
        start.ArgumentList.Add(file);
        return start;
    }

    private RunCheckResult Interpret(int exitCode, string output, string errors) => WithDaily(InterpretVerdict(exitCode, output, errors), output);

    /// <summary>A reproduced daily run carries its day and distance from the checker's daily line.</summary>
    private static RunCheckResult WithDaily(RunCheckResult result, string output) =>
        result.Verdict == RunCheckVerdict.Reproduced && DailyLine().Match(output) is { Success: true } daily
        && long.TryParse(daily.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var centimetres)
            ? result with { Day = daily.Groups[1].Value, DailyCentimetres = centimetres }
            : result;

    private RunCheckResult InterpretVerdict(int exitCode, string output, string errors)
    {
        if (exitCode == 0 && FinishLine().Match(output) is { Success: true } finish
            && long.TryParse(finish.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var steps))
        {
            return new RunCheckResult(RunCheckVerdict.Reproduced, "reproduced", steps);
        }

        if (exitCode == 0 && output.Contains("Replay check: no finish", StringComparison.Ordinal))
        {
            return new RunCheckResult(RunCheckVerdict.Reproduced, "reproduced without a finish");
        }

        if (exitCode == 1 && RefusedLine().Match(output) is { Success: true } refused)
        {
            return RunCheckResult.Refused(Tail(refused.Groups[1].Value));
        }

        if (exitCode == 1 && UnreadableLine().Match(errors) is { Success: true } unreadable)
        {
            return RunCheckResult.Refused("the run cannot be read: " + Tail(unreadable.Groups[1].Value));
        }

        _log.Error($"Game services: the run checker ended with code {exitCode.ToString(CultureInfo.InvariantCulture)} and no verdict: {Tail(errors.Length > 0 ? errors : output)}");
        return RunCheckResult.Unchecked("the run checker failed");
    }

    /// <summary>The first <see cref="RunCheckLimits.MaxOutputChars"/> of a stream; the rest is read and dropped so the checker never blocks on a full pipe.</summary>
    private async Task<string> ReadBoundedAsync(StreamReader reader)
    {
        var kept = new StringBuilder();
        var buffer = new char[1024];
        int read;
        while ((read = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            kept.Append(buffer, 0, Math.Min(read, Math.Max(0, _limits.MaxOutputChars - kept.Length)));
        }

        return kept.ToString();
    }

    private void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            _log.Warning($"Game services: a run checker could not be stopped: {ex.Message}");
        }
    }

    private static string Tail(string text)
    {
        var trimmed = text.Trim();
        return trimmed.Length > 300 ? trimmed[^300..] : trimmed;
    }

    private static void TryDelete(DirectoryInfo folder)
    {
        try
        {
            folder.Delete(recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind costs a few kilobytes and nothing else.
        }
    }

    [GeneratedRegex(@"^Replay check: finish time (\d{1,9}) steps\s*$", RegexOptions.Multiline)]
    private static partial Regex FinishLine();

    [GeneratedRegex(@"^Replay check: daily (\d{4}-\d{2}-\d{2}) distance (\d{1,9}) cm\s*$", RegexOptions.Multiline)]
    private static partial Regex DailyLine();

    [GeneratedRegex(@"^Replay check: refused: (.*)$", RegexOptions.Multiline)]
    private static partial Regex RefusedLine();

    [GeneratedRegex(@"^Replay check: .* cannot be used: (.*)$", RegexOptions.Multiline)]
    private static partial Regex UnreadableLine();
}
