using Engine.Core;
using Engine.Logging;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine without a window: each call steps whole frames of a fixed length, so
/// tests and tools get the same frames and physics steps every run.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameSeconds = 1d / 60d;

    public HeadlessHost(double frameSeconds = DefaultFrameSeconds, bool captureLog = true)
    {
        FrameSeconds = frameSeconds;
        Engine = new GameEngine();
        Engine.MakeCurrent();
        if (captureLog)
        {
            Engine.Log.AddSink(Capture);
        }
    }

    public GameEngine Engine { get; }

    public CaptureLogSink Capture { get; } = new();

    public double FrameSeconds { get; set; }

    /// <summary>Called in each frame where the window would draw.</summary>
    public Action? Draw { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && Engine.IsRunning; i++)
        {
            Engine.Step(FrameSeconds, Draw);
        }
    }

    /// <summary>Steps frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames && Engine.IsRunning; i++)
        {
            if (condition())
            {
                return true;
            }

            Engine.Step(FrameSeconds, Draw);
        }

        return condition();
    }

    /// <summary>Steps frames covering the given game seconds at the host's frame length.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));
}
