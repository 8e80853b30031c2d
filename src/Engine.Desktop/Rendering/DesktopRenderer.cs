using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>Draws one frame: every enabled camera's view in depth order, then the screen draw list.</summary>
internal sealed class DesktopRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly WorldRenderer _world;
    private readonly OverlayPainter _overlay;

    public DesktopRenderer(Log log, FontFiles? fontFiles, string baseDirectory)
    {
        _fonts = new FontSet(fontFiles, log);
        _world = new WorldRenderer(log, baseDirectory, _fonts, Counter);
        _overlay = new OverlayPainter(_fonts, _world.Textures, Counter);
        TextMeasurer = new RaylibTextMeasurer(_fonts);
    }

    public ITextMeasurer TextMeasurer { get; }

    /// <summary>What the last frame asked of the GPU.</summary>
    public DrawCounter Counter { get; } = new();

    /// <summary>How long the last frame's drawing took, the buffer swap included.</summary>
    public TimeSpan LastDrawTime { get; private set; }

    /// <summary>The most time a frame spends on uploads asked for ahead (at least one is made a frame).</summary>
    public static readonly TimeSpan UploadAheadBudget = TimeSpan.FromMilliseconds(8);

    public void DrawFrame(GameEngine engine)
    {
        var render = RenderSystem.Of(engine);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        render.UploadsAhead = true;
        UploadAhead(render, started);
        Counter.Reset();
        Raylib.BeginDrawing();
        try
        {
            // A part-built scene is not drawn: what it has so far would be uploaded all in one
            // frame, under the loading screen that covers it anyway.
            IReadOnlyList<Camera> cameras = engine.Scenes.IsBuilding ? [] : render.Cameras;
            if (cameras.Count == 0)
            {
                Raylib.ClearBackground(Color.Black);
            }

            foreach (var camera in cameras)
            {
                _world.DrawCamera(engine, render, camera);
            }

            _overlay.Paint(render.Overlay, render.TextMeasurer);
        }
        finally
        {
            Raylib.EndDrawing();
            Counter.Flushed();
            _world.EndFrame();
            LastDrawTime = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        }
    }

    private void UploadAhead(RenderSystem render, long started)
    {
        do
        {
            if (render.TakeUploadAhead() is not { } texture)
            {
                return;
            }

            _world.Textures.Get(texture);
        }
        while (System.Diagnostics.Stopwatch.GetElapsedTime(started) < UploadAheadBudget);
    }

    public void Dispose()
    {
        _world.Dispose();
        _fonts.Dispose();
    }
}
