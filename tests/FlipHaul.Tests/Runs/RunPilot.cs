using Engine.Input;
using Engine.Randomness;
using FlipHaul.Driving;

namespace FlipHaul.Tests.Runs;

/// <summary>
/// A test driver: full gas, the flip key against the tilt past 60 degrees (back within 15), a reset
/// whenever one is offered, and now and then a seeded tap of brake or a flip, so runs are not all
/// gas alone.
/// </summary>
internal sealed class RunPilot(ScriptedInputSource input, int seed)
{
    private readonly RandomSource _random = new(seed);
    private int _wanted;

    public void Act(CarControllerSolo truck)
    {
        var tilt = TruckReset.Tilt(truck.Body!.Rotation);
        _wanted = tilt > 60f || (_wanted > 0 && tilt > 15f) ? 1 : tilt < -60f || (_wanted < 0 && tilt < -15f) ? -1 : 0;
        var whim = _random.Range(0, 100);
        Hold(Key.Right, whim != 0);
        Hold(Key.Left, whim == 0);
        Hold(Key.E, _wanted > 0 || whim == 1);
        Hold(Key.Q, _wanted < 0 || whim == 2);
        if (truck.GetComponent<TruckReset>() is { ResetOffered: true } && !input.IsHeld(Key.R))
        {
            input.Tap(Key.R);
        }
    }

    private void Hold(Key key, bool down)
    {
        if (down != input.IsHeld(key))
        {
            _ = down ? input.Press(key) : input.Release(key);
        }
    }
}
