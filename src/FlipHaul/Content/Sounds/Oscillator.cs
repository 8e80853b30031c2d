namespace FlipHaul.Content.Sounds;

/// <summary>
/// Band-limited basic waveforms of a phase in turns. Square and saw are smoothed at their jumps
/// (PolyBLEP), so high notes do not fold back into harsh aliases.
/// </summary>
public static class Oscillator
{
    public static float Sample(Waveform waveform, double phase, double increment)
    {
        var p = phase - Math.Floor(phase);
        return waveform switch
        {
            Waveform.Sine => (float)Math.Sin(p * 2d * Math.PI),
            Waveform.Square => (float)(Square(p) + Blep(p, increment) - Blep((p + 0.5d) % 1d, increment)),
            Waveform.Saw => (float)(2d * p - 1d - Blep(p, increment)),
            _ => (float)(p < 0.5d ? 4d * p - 1d : 3d - 4d * p),
        };
    }

    private static double Square(double p) => p < 0.5d ? 1d : -1d;

    private static double Blep(double t, double dt)
    {
        if (dt <= 0d)
        {
            return 0d;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1d;
        }

        if (t > 1d - dt)
        {
            t = (t - 1d) / dt;
            return t * t + t + t + 1d;
        }

        return 0d;
    }
}
