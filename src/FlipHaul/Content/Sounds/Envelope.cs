namespace FlipHaul.Content.Sounds;

/// <summary>Attack, decay, sustain level and release, in seconds; the gate is how long the note is held.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>The level at time t of a note held for gate seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f)
        {
            return 0f;
        }

        if (t < gate)
        {
            return Held(t);
        }

        var fromRelease = t - gate;
        return fromRelease >= Release ? 0f : Held(gate) * (1f - fromRelease / Release);
    }

    public float Length(float gate) => gate + Release;

    private float Held(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        t -= Attack;
        if (t < Decay)
        {
            // Exponential-looking decay: it falls quickly first, as struck things do.
            var k = 1f - t / Decay;
            return Sustain + (1f - Sustain) * k * k;
        }

        return Sustain;
    }
}
