namespace FlipHaul.Truck;

/// <summary>
/// The truck a wheel's sensors report to: the dirt sensor when the wheel touches ground or leaves
/// it, the trap sensor when a trap catches the wheel.
/// </summary>
public interface IWheelContacts
{
    bool IsWheelLost(bool front);

    /// <summary>The wheel's sensor began or stopped touching ground, so its dirt may flow or stops.</summary>
    void WheelGrounded(bool front, bool grounded);

    /// <summary>
    /// A trap caught the wheel. True when the wheel came off here and for good: the sensor then
    /// plays the crash and goes. False when the truck decides elsewhere (a networked truck: the
    /// host decides, and every machine shows the loss when the host's state says so).
    /// </summary>
    bool WheelTrapped(bool front);
}
