using System.Diagnostics;
using Engine.Core;
using Engine.Desktop.Rendering;
using Engine.Logging;
using Engine.Rendering;
using Engine.Storage;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in a resizable desktop window: measures each frame's real time, steps the
/// engine with it, draws, and keeps the window, the screen size and the frame-rate settings in
/// step with the engine. The setup callback runs once the window is open, for the subsystems
/// that need it (input reading, audio playing) and for loading the first scene. The program names
/// the window, its data folder and its log file.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions _options;
    private readonly Action<GameEngine>? _setup;
    private GameEngine? _engine;
    private bool _frameSettingsChanged = true;
    private string _logFileName = "";
    private readonly Queue<string> _screenshots = new();

    /// <param name="dataPaths">Where settings and logs are kept (the program's own data folder).</param>
    public DesktopHost(DesktopOptions options, DataPaths dataPaths, Action<GameEngine>? setup = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        DataPaths = dataPaths ?? throw new ArgumentNullException(nameof(dataPaths));
        _setup = setup;
    }

    /// <summary>The window's title.</summary>
    public required string Title { get; init; }

    /// <summary>The window's icon as a PNG file's bytes; none keeps the system's own.</summary>
    public byte[]? IconPng { get; init; }

    /// <summary>The program's version, for crash reports.</summary>
    public string Version { get; init; } = "";

    /// <summary>The log file's name inside the data folder's logs folder, for example "game.log".</summary>
    public required string LogFileName
    {
        get => _logFileName;
        init => _logFileName = Path.GetFileName(value) is { Length: > 0 } name && name == value
            ? value
            : throw new ArgumentException($"The log file's name must be a plain file name, not '{value}'.", nameof(value));
    }

    /// <summary>Where settings and logs are kept.</summary>
    public DataPaths DataPaths { get; }

    public string LogFilePath => Path.Combine(DataPaths.LogsDirectory, LogFileName);

    /// <summary>The font files text is drawn with; without them text uses raylib's built-in font.</summary>
    public FontFiles? Fonts { get; init; }

    /// <summary>Relative texture paths are read from here.</summary>
    public string AssetBaseDirectory { get; init; } = AppContext.BaseDirectory;

    /// <summary>Runs until the game quits or the window closes; returns the process exit code.</summary>
    public int Run(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        engine.MakeCurrent();
        using var fileSink = AddLogSinks(engine.Log);
        if (!OpenWindow(engine.Log))
        {
            return 1;
        }

        var render = RenderSystem.Of(engine);
        var renderer = new DesktopRenderer(engine.Log, Fonts, AssetBaseDirectory);
        render.TextMeasurer = renderer.TextMeasurer;
        render.Screen.FullScreenChanged += ApplyFullScreenRequest;
        render.Screen.SizeRequested += ApplySizeRequest;
        engine.Time.SettingsChanged += OnFrameSettingsChanged;
        var crashes = new CrashReporter(engine.Log, Title, Version, LogFilePath);
        crashes.Attach();
        try
        {
            return crashes.Run(() => RunSetupAndLoop(engine, render, renderer, crashes));
        }
        finally
        {
            crashes.Detach();
            engine.Time.SettingsChanged -= OnFrameSettingsChanged;
            render.Screen.FullScreenChanged -= ApplyFullScreenRequest;
            render.Screen.SizeRequested -= ApplySizeRequest;
            engine.Shutdown();
            // GPU resources go before the window: freeing them needs its GL context.
            renderer.Dispose();
            Raylib.CloseWindow();
            engine.Log.Info("Window closed.");
            if (fileSink is not null)
            {
                engine.Log.RemoveSink(fileSink);
            }
        }
    }

    /// <summary>Saves the frame being drawn (or, outside a frame, the next one) as a PNG picture at <paramref name="path"/> once it is drawn.</summary>
    public void SaveScreenshotAfterFrame(string path) => _screenshots.Enqueue(path ?? throw new ArgumentNullException(nameof(path)));

    /// <summary>Switches between a window and borderless full screen.</summary>
    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        if (_engine is not null)
        {
            ((IBackendScreen)RenderSystem.Of(_engine).Screen).ReportFullScreen(IsFullScreen());
        }
    }

    private int RunSetupAndLoop(GameEngine engine, RenderSystem render, DesktopRenderer renderer, CrashReporter crashes)
    {
        try
        {
            _setup?.Invoke(engine);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            crashes.Report(ex, "the game's setup", ending: true);
            return 1;
        }

        return Loop(engine, render, renderer);
    }

    private int Loop(GameEngine engine, RenderSystem render, DesktopRenderer renderer)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        var stats = FrameStats.FromEnvironment(engine.Log);
        while (engine.IsRunning)
        {
            if (Raylib.WindowShouldClose())
            {
                engine.Quit();
            }

            ApplyFrameSettings(engine.Time);
            HandleWindowKeys();
            render.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ((IBackendScreen)render.Screen).ReportFullScreen(IsFullScreen());
            ((IBackendScreen)render.Screen).ReportFocus(Raylib.IsWindowFocused());
            var now = clock.Elapsed.TotalSeconds;
            // A run with a frame count steps exactly like a normal start: real frame times, same limiter.
            stats?.BeginFrame();
            engine.Step(now - last, () => renderer.DrawFrame(engine));
            stats?.EndFrame(renderer.Counter, renderer.LastDrawTime, engine.Time.WaitThisFrameSeconds);
            SaveAskedScreenshots(engine.Log);
            WaitForFrameRate(engine.Time, clock, now);
            last = now;
            frames++;
            if (frames == 1)
            {
                ReportFirstFrame(engine);
            }

            if (_options.Frames is { } limit && frames >= limit)
            {
                return FinishFrameRun(engine);
            }
        }

        return engine.ExitCode;
    }

    private void SaveAskedScreenshots(Log log)
    {
        while (_screenshots.TryDequeue(out var path))
        {
            TrySaveScreenshot(path, log);
        }
    }

    private static bool TrySaveScreenshot(string path, Log log)
    {
        try
        {
            Screenshot.Save(path);
            log.Info($"Screenshot saved to '{Path.GetFullPath(path)}'.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot could not be saved to '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>When the first picture reached the screen, counted from the start of the process: what a player waits for.</summary>
    private static void ReportFirstFrame(GameEngine engine)
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        engine.Log.Info($"First frame shown after {since.TotalMilliseconds:0} ms");
    }

    /// <summary>
    /// Holds the frame to the target frame rate. The host waits itself rather than leaving it to
    /// the window library's end of drawing, so the wait is known and reported to the engine's time.
    /// </summary>
    private static void WaitForFrameRate(EngineTime time, Stopwatch clock, double frameStart)
    {
        if (time.TargetFrameRate > 0)
        {
            time.ReportWait(FrameRateWait.Until(clock, frameStart + 1d / time.TargetFrameRate));
        }
    }

    private int FinishFrameRun(GameEngine engine)
    {
        var exitCode = engine.ExitCode;
        if (_options.ScreenshotPath is { } path && !TrySaveScreenshot(path, engine.Log) && exitCode == 0)
        {
            exitCode = 1;
        }

        engine.Quit();
        return exitCode;
    }

    private FileLogSink? AddLogSinks(Log log)
    {
        log.AddSink(new ConsoleLogSink());
        try
        {
            var sink = new FileLogSink(LogFilePath);
            log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file '{LogFilePath}' could not be opened: {ex.Message}");
            return null;
        }
    }

    private bool OpenWindow(Log log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_engine!.Time.VSyncCount > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // Opened hidden at a size any display can take, then fitted to its screen before it shows.
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        var asked = new WindowSize(_options.Width, _options.Height);
        var first = asked.ClampTo(default);
        Raylib.InitWindow(first.Width, first.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (is a display with OpenGL 3.3 available?).");
            return false;
        }

        FitToScreen(asked, first, log);
        SetIcon(log);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
        // Escape belongs to the game (pause, back), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        log.Info($"Window opened at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}; data in '{DataPaths.DataDirectory}'.");
        return true;
    }

    private void SetIcon(Log log)
    {
        if (IconPng is not { Length: > 0 } png)
        {
            return;
        }

        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image))
        {
            log.Warning("The window icon could not be read; the system's own is shown.");
            return;
        }

        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private static void FitToScreen(WindowSize asked, WindowSize opened, Log log)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = new WindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var fitted = asked.ClampTo(screen);
        if (fitted != opened)
        {
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
        }

        if (fitted != asked)
        {
            log.Warning($"The window size {asked} asked for does not fit the screen ({screen}); the window opens at {fitted}.");
        }
    }

    private void OnFrameSettingsChanged() => _frameSettingsChanged = true;

    private void ApplyFrameSettings(EngineTime time)
    {
        if (!_frameSettingsChanged)
        {
            return;
        }

        _frameSettingsChanged = false;
        // No frame rate for the window library: the loop keeps the target frame rate itself.
        Raylib.SetTargetFPS(0);
        if (time.VSyncCount > 0)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }
    }

    private void ApplyFullScreenRequest()
    {
        if (_engine is not null && RenderSystem.Of(_engine).Screen.FullScreen != IsFullScreen())
        {
            ToggleFullscreen();
        }
    }

    /// <summary>A new window size, fitted to the display; in full screen it is what the window returns to.</summary>
    private void ApplySizeRequest(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var fitted = new WindowSize(width, height).ClampTo(new WindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        var wasFull = IsFullScreen();
        if (wasFull)
        {
            ToggleFullscreen();
        }

        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        if (wasFull)
        {
            ToggleFullscreen();
        }

        _engine?.Log.Info($"Window size set to {fitted}.");
    }

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
}
