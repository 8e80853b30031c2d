using Engine.Core;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Engine.Desktop.Input;
using Engine.Input;
using Engine.Storage;
using FlipHaul.Scenes;

namespace FlipHaul;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.CheckScreenshotPath is { } picture)
        {
            return CheckScreenshot(picture);
        }

        var engine = new GameEngine();
        GameScenes.Register(engine);
        DesktopHost host = null!;
        try
        {
            host = new DesktopHost(options, e => SetUp(e, host.DataPaths, options.Scene));
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        return host.Run(engine);
    }

    /// <summary>Once the window is open: input, sound and settings, then the first scene.</summary>
    private static void SetUp(GameEngine engine, DataPaths paths, string? sceneName)
    {
        engine.AddSubsystem(new InputSystem(new RaylibInputSource()));
        RaylibAudioBackend.Install(engine);
        engine.AddSubsystem(new SettingsSubsystem(SettingsStore.Open(paths, engine.Log)));
        LaunchScene.UseFrameLimiter = true;
        GameScenes.LoadFirst(engine, sceneName);
    }

    private static int CheckScreenshot(string path)
    {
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

        Console.WriteLine($"Screenshot '{path}' has {(colors >= 1024 ? "1024 or more" : colors.ToString(System.Globalization.CultureInfo.InvariantCulture))} colours.");
        return 0;
    }
}
