using Engine.Core;

namespace FlipHaul.Bench.Window;

/// <summary>Logs once how long the process took from its start to its first frame: the yardstick of the game's start-up.</summary>
public sealed class FirstFrameReport : Component
{
    private bool _reported;

    protected override void LateUpdate()
    {
        if (_reported)
        {
            return;
        }

        _reported = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Engine.Log.Info($"First frame after {since.TotalMilliseconds:0} ms");
    }
}
