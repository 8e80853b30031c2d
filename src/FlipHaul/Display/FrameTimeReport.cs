using System.Diagnostics;
using Engine.Core;

namespace FlipHaul.Display;

/// <summary>
/// Logs, for each scene every 300 frames and when it is left, how many frames it ran and their
/// mean wall-clock length, so a run's log shows what each scene costs to step and draw.
/// </summary>
public sealed class FrameTimeReport : Component
{
    private readonly Stopwatch _clock = new();
    private string _scene = string.Empty;
    private int _frames;

    protected override void Awake()
    {
        Engine.DontDestroyOnLoad(GameObject);
        _scene = Engine.Scenes.ActiveSceneName;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void Update()
    {
        if (!_clock.IsRunning)
        {
            _clock.Start();
            return;
        }

        _frames++;
        if (_frames % 300 == 0)
        {
            Report();
        }
    }

    protected override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Report();
    }

    private void OnSceneLoaded(Scene scene)
    {
        Report();
        _scene = Engine.Scenes.ActiveSceneName;
        _frames = 0;
        _clock.Reset();
    }

    private void Report()
    {
        if (_frames > 0)
        {
            Log.Info($"Frames in '{_scene}': {_frames}, mean {_clock.Elapsed.TotalMilliseconds / _frames:0.00} ms");
        }
    }
}
