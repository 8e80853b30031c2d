namespace FlipHaul.Driving;

/// <summary>The front wheel's trap sensor.</summary>
public sealed class FrWheelCrash : WheelTrapSensor
{
    protected override bool Front => true;
}
