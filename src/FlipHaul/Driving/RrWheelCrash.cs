namespace FlipHaul.Driving;

/// <summary>The rear wheel's trap sensor.</summary>
public sealed class RrWheelCrash : WheelTrapSensor
{
    protected override bool Front => false;
}
