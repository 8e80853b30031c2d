namespace FlipHaul.Driving;

/// <summary>Front wheel dirt: on while the front wheel's sensor touches ground.</summary>
public sealed class DirtTriggerFr : WheelDirtSensor
{
    protected override bool Front => true;
}
