using Engine.Core;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;

namespace FlipHaul.Bench.Window;

/// <summary>
/// The yardstick of the game's window figures: the same desktop host and window at the same size
/// with one camera clearing to a colour and nothing in view, and the audio device opened as the
/// game opens it. Run it with the frame stats variable set, as the game, and compare their lines.
/// </summary>
public static class EmptyWindow
{
    public static int Run(IReadOnlyList<string> args) => Run(args, "Empty window", "empty-window", _ => { });

    /// <summary>The same window with <paramref name="content"/> added to the scene; <paramref name="name"/> names its log and default data folder.</summary>
    public static int Run(IReadOnlyList<string> args, string title, string name, Action<GameEngine> content)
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
        };
        return host.Run(engine);
    }
}
