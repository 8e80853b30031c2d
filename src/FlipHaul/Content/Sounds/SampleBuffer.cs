namespace FlipHaul.Content.Sounds;

/// <summary>
/// A mixing desk for one sound: voices add into it frame by frame. A looping buffer wraps writes
/// past its end back to the start, the way the loop will be heard.
/// </summary>
public sealed class SampleBuffer
{
    private readonly float[] _samples;
    private bool _handedOver;

    public SampleBuffer(int frames, int channels = 1, bool wrap = false)
    {
        Frames = frames;
        Channels = channels;
        Wrap = wrap;
        _samples = new float[frames * channels];
    }

    public static int Rate => SynthesizedSound.StandardRate;

    public int Frames { get; }

    public int Channels { get; }

    public bool Wrap { get; }

    public static int FramesOf(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Adds a mono value; pan runs from -1 (left) to 1 (right) on a stereo buffer.</summary>
    public void Add(int frame, float value, float pan = 0f)
    {
        if (Wrap)
        {
            frame = ((frame % Frames) + Frames) % Frames;
        }
        else if ((uint)frame >= (uint)Frames)
        {
            return;
        }

        if (Channels == 1)
        {
            _samples[frame] += value;
            return;
        }

        // Constant-power pan law.
        var angle = (pan + 1f) * MathF.PI * 0.25f;
        _samples[frame * 2] += value * MathF.Cos(angle);
        _samples[frame * 2 + 1] += value * MathF.Sin(angle);
    }

    public float Get(int frame, int channel = 0) => _samples[frame * Channels + channel];

    public void Set(int frame, int channel, float value) => _samples[frame * Channels + channel] = value;

    /// <summary>Scales everything so the loudest sample reaches the given peak.</summary>
    public void Normalize(float peak)
    {
        var loudest = 0f;
        foreach (var s in _samples)
        {
            loudest = MathF.Max(loudest, MathF.Abs(s));
        }

        if (loudest > 0f)
        {
            var gain = peak / loudest;
            for (var i = 0; i < _samples.Length; i++)
            {
                _samples[i] *= gain;
            }
        }
    }

    /// <summary>Passes every channel through a fresh low-pass (or high-pass) filter.</summary>
    public void Filter(float cutoffHz, bool highPass = false)
    {
        for (var channel = 0; channel < Channels; channel++)
        {
            var filter = new OnePoleFilter(cutoffHz);
            var passes = Wrap ? 2 : 1; // a looping buffer runs twice so its start hears its end
            for (var pass = 0; pass < passes; pass++)
            {
                for (var frame = 0; frame < Frames; frame++)
                {
                    var i = frame * Channels + channel;
                    var output = highPass ? filter.HighPass(_samples[i]) : filter.LowPass(_samples[i]);
                    if (pass == passes - 1)
                    {
                        _samples[i] = output;
                    }
                }
            }
        }
    }

    /// <summary>Fades the first and last milliseconds so one-shot sounds start and stop without a click.</summary>
    public void FadeEdges(float seconds = 0.004f)
    {
        var frames = Math.Min(Frames / 2, FramesOf(seconds));
        for (var f = 0; f < frames; f++)
        {
            var gain = f / (float)frames;
            for (var c = 0; c < Channels; c++)
            {
                _samples[f * Channels + c] *= gain;
                _samples[(Frames - 1 - f) * Channels + c] *= gain;
            }
        }
    }

    /// <summary>
    /// The finished sound. The sound takes this buffer's samples rather than a copy of them, so
    /// this is the buffer's last use: nothing may be added to it afterwards.
    /// </summary>
    public SynthesizedSound ToSound(string name, bool loop = false)
    {
        ObjectDisposedException.ThrowIf(_handedOver, this);
        _handedOver = true;
        return SynthesizedSound.Adopt(name, _samples, Channels, loop);
    }
}
