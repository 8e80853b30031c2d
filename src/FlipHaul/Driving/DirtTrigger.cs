namespace FlipHaul.Driving;

/// <summary>Rear wheel dirt: on while the rear wheel's sensor touches ground.</summary>
public sealed class DirtTrigger : WheelDirtSensor
{
    protected override bool Front => false;
}
