using Engine.Input;
using Engine.Randomness;
using FlipHaul.Driving;

namespace FlipHaul.Bench.Driving;

/// <summary>
/// A player made of rules: full gas all the way, the flip key against the tilt once it passes
/// <see cref="CorrectFrom"/> degrees (held until the truck is back within <see cref="CorrectTo"/>),
/// and the reset key whenever a reset is offered. It reacts after a seeded delay, so attempts with
/// different seeds meet the ground differently.
/// </summary>
public sealed class ScriptedPlayer
{
    private readonly ScriptedInputSource _input;
    private readonly RandomSource _random;
    private readonly bool _correct;
    private float _reactionLeft;
    private int _wanted;

    public ScriptedPlayer(ScriptedInputSource input, int seed, bool correct = true)
    {
        _input = input;
        _random = new RandomSource(seed);
        _correct = correct;
    }

    public float CorrectFrom { get; init; } = 60f;

    public float CorrectTo { get; init; } = 15f;

    public int Resets { get; private set; }

    /// <summary>Tilt in degrees, -180..180, counter-clockwise (nose up) positive.</summary>
    public static float Tilt(float rotation) => ((rotation % 360f) + 540f) % 360f - 180f;

    /// <summary>Reads the truck and presses or lets go of keys for the next frame.</summary>
    public void Act(CarControllerSolo truck, float frameSeconds)
    {
        Hold(Key.Right, true);
        if (truck.GetComponent<TruckReset>() is { ResetOffered: true } && !_input.IsHeld(Key.R))
        {
            _input.Tap(Key.R);
            Resets++;
        }

        var wanted = _correct ? Wanted(Tilt(truck.Body!.Rotation)) : 0;
        if (wanted != _wanted)
        {
            _reactionLeft -= frameSeconds;
            if (_reactionLeft > 0f)
            {
                return;
            }

            _wanted = wanted;
        }

        _reactionLeft = _random.Range(0.08f, 0.25f);
        Hold(Key.E, _wanted > 0);
        Hold(Key.Q, _wanted < 0);
    }

    /// <summary>+1 to tip the nose down (front flip), -1 to lift it (back flip), 0 to leave it.</summary>
    private int Wanted(float tilt)
    {
        if (tilt > CorrectFrom || (_wanted > 0 && tilt > CorrectTo))
        {
            return 1;
        }

        if (tilt < -CorrectFrom || (_wanted < 0 && tilt < -CorrectTo))
        {
            return -1;
        }

        return 0;
    }

    private void Hold(Key key, bool down)
    {
        if (down != _input.IsHeld(key))
        {
            _ = down ? _input.Press(key) : _input.Release(key);
        }
    }
}
