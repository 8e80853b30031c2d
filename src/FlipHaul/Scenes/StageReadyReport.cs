using Engine.Core;
using FlipHaul.Driving;

namespace FlipHaul.Scenes;

/// <summary>
/// Logs "Stage ready: NAME" once, on the first frame after the stage has finished loading with its
/// truck in place, so a run's log shows that the player could drive.
/// </summary>
public sealed class StageReadyReport : Component
{
    public string Stage = string.Empty;

    protected override void Update()
    {
        if (Engine.Scenes.IsLoading || Engine.FindFirst<CarControllerSolo>() is not { Enabled: true, Body.Simulated: true })
        {
            return;
        }

        Log.Info($"Stage ready: {Stage}");
        Enabled = false;
    }
}
