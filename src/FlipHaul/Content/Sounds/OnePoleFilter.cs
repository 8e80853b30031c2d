namespace FlipHaul.Content.Sounds;

/// <summary>A one-pole low-pass filter with its high-pass complement; the cutoff may change per sample.</summary>
public sealed class OnePoleFilter(float cutoffHz, int sampleRate = SynthesizedSound.StandardRate)
{
    private float _state;
    private float _coefficient = Coefficient(cutoffHz, sampleRate);

    public void SetCutoff(float hz) => _coefficient = Coefficient(hz, sampleRate);

    public float LowPass(float input)
    {
        _state += _coefficient * (input - _state);
        return _state;
    }

    public float HighPass(float input) => input - LowPass(input);

    private static float Coefficient(float hz, int rate) =>
        1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, rate * 0.49f) / rate);
}
