using Engine.Core;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Engine.Desktop.Rendering;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using FlipHaul.Identity;

namespace FlipHaul.Bench.Window;

/// <summary>
/// The yardstick of the game's window figures: the same desktop host and window at the same size
/// with one camera clearing to a colour and nothing in view, and the audio device opened as the
/// game opens it. Run it with the frame stats variable set, as the game, and compare their lines.
/// It draws no text and loads no font; with "--engine-fonts" the host is given the game's font
/// files, as the game gives them, and draws one line of text, so the engine's fonts are counted too.
/// </summary>
public static class EmptyWindow
{
    public const string EngineFontsOption = "--engine-fonts";

    /// <summary>"--fps N": the host holds frames to N a second, as the game's limiter does (its own wait spins the last 2 ms).</summary>
    public const string FrameRateOption = "--fps";

    public static int Run(IReadOnlyList<string> args)
    {
        var fonts = args.Contains(EngineFontsOption);
        var rest = args.Where(a => a != EngineFontsOption).ToList();
        var fps = 0;
        var at = rest.IndexOf(FrameRateOption);
        if (at >= 0)
        {
            if (at + 1 >= rest.Count || !int.TryParse(rest[at + 1], System.Globalization.CultureInfo.InvariantCulture, out fps) || fps is < 1 or > 1000)
            {
                Console.Error.WriteLine($"{FrameRateOption} takes a number of frames a second from 1 to 1000.");
                return 2;
            }

            rest.RemoveRange(at, 2);
        }

        void Limit(GameEngine engine) => engine.Time.TargetFrameRate = fps;
        return fonts
            ? Run(rest, "Empty window with the engine's fonts", "empty-window-fonts", e => { Limit(e); ShowOneLine(e); }, GameFonts.Files())
            : Run(rest, "Empty window", "empty-window", Limit);
    }

    /// <summary>The same window with <paramref name="content"/> added to the scene; <paramref name="name"/> names its log and default data folder.</summary>
    public static int Run(IReadOnlyList<string> args, string title, string name, Action<GameEngine> content, FontFiles? fonts = null)
    {
        var options = DesktopOptions.Parse(args);
        var engine = new GameEngine();
        var folder = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), name);
        var host = new DesktopHost(options, new DataPaths(folder), e =>
        {
            RaylibAudioBackend.Install(e);
            var camera = new GameObject("Camera", e) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.4f, 0.6f, 0.9f);
            camera.GameObject.AddComponent<FirstFrameReport>();
            content(e);
        })
        {
            Title = title,
            LogFileName = name + ".log",
            Fonts = fonts,
        };
        return host.Run(engine);
    }

    private static void ShowOneLine(GameEngine engine) =>
        new GameObject("Line", engine).AddComponent<ScreenLine>();
}
