using Engine.Core;
using Engine.Desktop;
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
        var host = new DesktopHost(options, e => GameScenes.LoadFirst(e, options.Scene));
        return host.Run(engine);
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
