namespace Engine.Logging;

/// <summary>
/// Gets an error that nothing else caught into the log: one thrown out of the frame loop, on another
/// thread, or by a task nobody awaited. Each report names the program and its version, gives the
/// whole exception, and tells the player where the log is (on the error stream too, since the window
/// is gone). The program names itself, its version and its log file.
/// </summary>
public sealed class CrashReporter
{
    /// <summary>The exit code of a run that ended on an unhandled error (EX_SOFTWARE).</summary>
    public const int CrashExitCode = 70;

    private readonly Log _log;
    private readonly TextWriter _errors;
    private bool _attached;

    public CrashReporter(Log log, string product, string version, string logFilePath, TextWriter? errors = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Product = product;
        Version = version;
        LogFilePath = logFilePath;
        _errors = errors ?? Console.Error;
    }

    public string Product { get; }

    public string Version { get; }

    public string LogFilePath { get; }

    /// <summary>The line that tells the player where to look.</summary>
    public string WhereToLook => $"The log with the details is at {LogFilePath}";

    /// <summary>Runs the program's body; an error out of it is reported and gives <see cref="CrashExitCode"/>.</summary>
    public int Run(Func<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        try
        {
            return body();
        }
#pragma warning disable CA1031 // the last place an error can be caught before the process ends
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Report(ex, "the frame loop", ending: true);
            return CrashExitCode;
        }
    }

    /// <summary>Listens for errors on other threads and in tasks nobody awaited, until <see cref="Detach"/>.</summary>
    public void Attach()
    {
        if (_attached)
        {
            return;
        }

        _attached = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    public void Detach()
    {
        if (!_attached)
        {
            return;
        }

        _attached = false;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }

    /// <summary>Writes one report: the error in full to the log, and where the log is to the error stream.</summary>
    public void Report(Exception error, string where, bool ending)
    {
        ArgumentNullException.ThrowIfNull(error);
        var what = ending ? "stopped after an unhandled error" : "met an unhandled error and goes on";
        _log.Error($"{Product} {Version} {what} in {where}: {error}");
        _log.Error(WhereToLook);
        if (ending)
        {
            _errors.WriteLine($"{Product} {Version} {what}: {error.GetType().Name}: {error.Message}");
            _errors.WriteLine(WhereToLook);
            _errors.Flush();
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        var error = args.ExceptionObject as Exception ?? new InvalidOperationException($"A non-exception object was thrown: {args.ExceptionObject}");
        Report(error, $"thread '{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)}'", args.IsTerminating);
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs args)
    {
        Report(args.Exception, "a task nobody awaited", ending: false);
        args.SetObserved();
    }
}
