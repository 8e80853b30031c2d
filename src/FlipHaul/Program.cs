using Engine.Core;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Engine.Desktop.Input;
using Engine.Input;
using Engine.Storage;
using FlipHaul.Audio;
using FlipHaul.Caching;
using FlipHaul.Content.Textures;
using FlipHaul.Editor;
using FlipHaul.Identity;
using FlipHaul.InputScripts;
using FlipHaul.Scenes;
using FlipHaul.Screens;
using FlipHaul.Services.Client;
using FlipHaul.Stage;
using FlipHaul.Truck;
using Net.Transport;

namespace FlipHaul;

public static class Program
{
    /// <summary>The exit code of a run whose input script waited in vain for a log line.</summary>
    public const int ScriptFailedExitCode = 3;

    public static int Main(string[] args)
    {
        if (args is [ReplayCheckOption, ..])
        {
            return ReplayCheck(args[1..]);
        }

        if (args is [ReplayServeOption, ..])
        {
            return ReplayCheck(args);
        }

        DesktopOptions options;
        try
        {
            options = GameCommandLine.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(GameCommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(GameCommandLine.Usage);
            return 0;
        }

        if (GameCommandLine.ShowVersion(options))
        {
            Console.WriteLine($"{GameIdentity.Name} {GameIdentity.Version}");
            return 0;
        }

        if (options.CheckScreenshotPath is { } picture)
        {
            return CheckScreenshot(picture);
        }

        InputScript? script = null;
        try
        {
            script = options.InputScriptPath is { } scriptPath ? InputScript.Load(scriptPath) : null;
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        var engine = new GameEngine();
        // The script's "after" steps see the log from the very start.
        var logWatch = new InputScriptLogWatch();
        if (script is not null)
        {
            engine.Log.AddSink(logWatch);
        }

        GameScenes.Register(engine);
        DesktopHost host = null!;
        try
        {
            var (paths, moved) = Folders(options);
            host = new DesktopHost(options, paths, e => SetUp(e, host, options, script, logWatch, moved))
            {
                Title = GameIdentity.WindowTitle,
                Version = GameIdentity.Version,
                IconPng = Content.Export.PngEncoder.Encode(GameIcon.Paint(64)),
                LogFileName = GameIdentity.LogFileName,
                Fonts = GameFonts.Files(),
            };
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        var code = host.Run(engine);
        ReportPeakMemory();
        return code;
    }

    /// <summary>
    /// The game's folders: the one named on the command line or in FLIPHAUL_DATA_DIR, or else the
    /// platform's, into which what an older version kept in the data folder is moved once.
    /// </summary>
    private static (DataPaths Paths, IReadOnlyList<string> Moved) Folders(DesktopOptions options)
    {
        if (options.DataDirectory is { } folder)
        {
            return (new DataPaths(folder), []);
        }

        var paths = DataPaths.FromArgs([], GameIdentity.DataFolder);
        if (paths.IsSingleFolder)
        {
            return (paths, []);
        }

        var old = GameIdentity.OldDataFolder();
        var report = DataFolderMove.FromSingleFolder(old, paths, GameFolders.OldCacheFolders);
        // A settings file that could not be moved is read where it is: the player's choices hold.
        return report.SettingsLeftBehind
            ? (new DataPaths(paths.DataDirectory, old, paths.CacheDirectory, paths.StateDirectory), report.Lines)
            : (paths, report.Lines);
    }

    /// <summary>The most memory the process held at once (Linux reports it; elsewhere nothing is written).</summary>
    private static void ReportPeakMemory()
    {
        const string Status = "/proc/self/status";
        if (File.Exists(Status) && File.ReadLines(Status).FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)) is { } line)
        {
            // Cuts the six characters of "VmHWM:" and the padding, so "VmHWM:   2048 kB" prints as
            // "Peak memory 2048 kB".
            Console.WriteLine("Peak memory " + line[6..].Trim());
        }
    }

    /// <summary>Once the window is open: the engine's subsystems, the caches' folders, then the first scene.</summary>
    private static void SetUp(GameEngine engine, DesktopHost host, DesktopOptions options, InputScript? script, InputScriptLogWatch logWatch, IReadOnlyList<string> moved)
    {
        var paths = host.DataPaths;
        foreach (var line in moved)
        {
            engine.Log.Info("Files: " + line);
        }

        engine.Log.Info($"Files: settings in '{paths.ConfigDirectory}', caches in '{paths.CacheDirectory}', logs in '{paths.LogsDirectory}', data in '{paths.DataDirectory}'");
        InstallSubsystems(engine, host, options, script, logWatch);
        Settings.ControlBindings.Load(engine.GetSubsystem<InputSystem>()!, PlayerSettingsStore(engine), engine.Log);
        Settings.SettingsApplier.Apply(engine, withWindowSize: !options.SizeGiven);
        SoundLibrary.Of(engine).Cache = new SoundCache(Path.Combine(paths.CacheDirectory, "sounds"), engine.Log, writeInBackground: true);
        MenuScene.UsePictureCache(engine, new PictureCache(Path.Combine(paths.CacheDirectory, "pictures"), engine.Log, writeInBackground: true));
        LaunchScene.UseFrameLimiter(engine);
        if (GameCommandLine.EditStagePath(options) is { } stage)
        {
            StageEditorScene.Open(engine, stage);
            return;
        }

        if (GameCommandLine.ReplayPath(options) is { } replay && Watch(engine, replay))
        {
            return;
        }

        GameScenes.LoadFirst(engine, options.Scene);
    }

    /// <summary>Opens a kept run in the replay viewer; false (with the reason logged) when it cannot be used.</summary>
    private static bool Watch(GameEngine engine, string path)
    {
        if (Runs.RunStore.Of(engine)?.Read(Path.GetFullPath(path)) is not { } run)
        {
            engine.Log.Error($"The run '{path}' cannot be watched; starting the game instead.");
            return false;
        }

        LoadingScreen.Ensure(engine);
        return Runs.RunReplayRequest.Watch(engine, run);
    }

    /// <summary>
    /// Every subsystem made from the program's options, environment or data folder, in the order
    /// they take part in a frame. Subsystems that need nothing configured (rendering, physics, UI)
    /// are added by their own <c>Of(engine)</c> when first used.
    /// </summary>
    private static void InstallSubsystems(GameEngine engine, DesktopHost host, DesktopOptions options, InputScript? script, InputScriptLogWatch logWatch)
    {
        var paths = host.DataPaths;
        engine.AddSubsystem(new CacheRegistry());
        IInputSource devices = new RaylibInputSource();
        engine.AddSubsystem(new InputSystem(script is null ? devices : new InputScriptSource(devices, script, () => engine.Time.UnscaledTimeAsDouble, ScriptHooks(engine, host, logWatch))));
        RaylibAudioBackend.Install(engine);
        var settings = engine.AddSubsystem(new SettingsSubsystem(SettingsStore.Open(paths, engine.Log)));
        engine.AddSubsystem(new GameFolders(paths));
        engine.AddSubsystem(new Display.DisplayModeKeeper(settings.Store, GameCommandLine.FullScreenAsked(options)));
        engine.AddSubsystem(new NetworkSubsystem(NetworkSettingsOf(engine, options)));
        engine.AddSubsystem(GameServicesSubsystem.FromEnvironment(engine.Log, paths.DataDirectory));
        engine.AddSubsystem(new EditedStages(EditedStages.DefaultShippedRoot, paths.DataDirectory));
        engine.AddSubsystem(new Runs.RunStore(paths.DataDirectory));
        engine.AddSubsystem(Online.Preferences.RegionServers.Load(paths.DataDirectory, NetworkSettings.DefaultLobbyPort, engine.Log));
    }

    private static SettingsStore? PlayerSettingsStore(GameEngine engine) => engine.GetSubsystem<SettingsSubsystem>()?.Store;

    /// <summary>The network's settings: the defaults, with the session lobby of <c>--lobby</c> and the port of <c>--lan-port</c> when given.</summary>
    private static NetworkSettings NetworkSettingsOf(GameEngine engine, DesktopOptions options)
    {
        var settings = new NetworkSettings();
        if (GameCommandLine.Lobby(options) is { } lobby)
        {
            lobby.ApplyTo(settings);
            engine.Log.Info($"Session lobby at {lobby.Address}:{lobby.Port}");
        }

        if (GameCommandLine.LanDiscoveryPort(options) is { } lanPort)
        {
            settings.LanDiscovery = lanPort > 0;
            settings.LanDiscoveryPort = lanPort;
        }

        return settings;
    }

    /// <summary>An input script's hooks into the game: the log from the start on, pictures of frames, failing and quitting.</summary>
    private static InputScriptHooks ScriptHooks(GameEngine engine, DesktopHost host, InputScriptLogWatch logWatch) => new()
    {
        LogWatch = logWatch,
        Screenshot = host.SaveScreenshotAfterFrame,
        Fail = message =>
        {
            engine.Log.Error(message);
            // Quits with 3 where a script's own quit gives 0, so a caller can tell a failed script
            // from a finished one.
            engine.Quit(ScriptFailedExitCode);
        },
        Quit = () =>
        {
            engine.Log.Info("Input script: quit.");
            engine.Quit(0);
        },
    };

    public const string ReplayCheckOption = "--replay-check";

    public const string ReplayServeOption = "--replay-serve";

    /// <summary>
    /// "--replay-check FILE [--data-dir DIR]": replays a kept run headless in this process (on the
    /// stage records the data folder's edits make) and says whether it reproduces everything it
    /// claims. "--replay-serve [--data-dir DIR]" does the same for one run a line on the standard
    /// input until it ends (the services server's resident checker).
    /// </summary>
    private static int ReplayCheck(string[] args)
    {
        if (args is [ReplayServeOption, ..] && (args.Length == 1 || args is [_, "--data-dir", _]))
        {
            var served = new EditedStages(EditedStages.DefaultShippedRoot, args.Length == 3 ? args[2] : null);
            return ReplayCheckCommand.Serve(Console.In, Console.Out, served);
        }

        if (args is not [var file, ..] || file == ReplayServeOption || (args.Length != 1 && args is not [_, "--data-dir", _]))
        {
            Console.Error.WriteLine($"Usage: {ReplayCheckOption} FILE [--data-dir DIR] | {ReplayServeOption} [--data-dir DIR]");
            return 2;
        }

        string text;
        try
        {
            if (new FileInfo(file) is { Exists: true } info && info.Length > Runs.RunRecording.MaxFileBytes)
            {
                Console.Error.WriteLine($"Replay check: '{file}' cannot be used: the run is larger than {Runs.RunRecording.MaxFileBytes} bytes");
                return 1;
            }

            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Replay check: '{file}' cannot be used: {ex.Message}");
            return 1;
        }

        var stages = new EditedStages(EditedStages.DefaultShippedRoot, args.Length == 3 ? args[2] : null);
        return ReplayCheckCommand.Check(text, file, stages, Console.Out, Console.Error);
    }

    private static int CheckScreenshot(string path)
    {
        // A count of 0 stands for a missing or unreadable picture and 1 for a blank one; both fail
        // with exit code 1, and two or more colours pass.
        var colors = Screenshot.CountColors(path);
        if (colors == 0)
        {
            Console.Error.WriteLine($"Screenshot '{path}' is missing or not a readable picture.");
            return 1;
        }

        if (colors == 1)
        {
            Console.Error.WriteLine($"Screenshot '{path}' is blank: it has a single colour.");
            return 1;
        }

        // Counts from 1024 up print as "1024 or more"; 1023 still prints exactly.
        Console.WriteLine($"Screenshot '{path}' has {(colors >= 1024 ? "1024 or more" : colors.ToString(System.Globalization.CultureInfo.InvariantCulture))} colours.");
        return 0;
    }
}
