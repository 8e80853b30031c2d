namespace Engine.Audio;

/// <summary>
/// One playing instance of a clip: a source's main voice, or one of its one-shots. The audio system
/// advances its position and mixes its gain, pitch and pan each frame; the backend plays it.
/// </summary>
public sealed class AudioVoice
{
    private static int _lastId;

    internal AudioVoice(AudioSource source, AudioClip clip, bool isOneShot, float volumeScale, double startFrame)
    {
        Id = Interlocked.Increment(ref _lastId);
        Source = source;
        Clip = clip;
        IsOneShot = isOneShot;
        VolumeScale = volumeScale;
        Position = startFrame;
    }

    public int Id { get; }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public bool IsOneShot { get; }

    /// <summary>The one-shot's volume scale; 1 for a main voice.</summary>
    public float VolumeScale { get; }

    /// <summary>One-shots never loop; a main voice follows its source's loop flag.</summary>
    public bool Loop => !IsOneShot && Source.Loop;

    /// <summary>Playback position in sample frames (fractional while the pitch is not 1).</summary>
    public double Position { get; internal set; }

    public double PositionSeconds => Clip.Frequency > 0 ? Position / Clip.Frequency : 0d;

    /// <summary>Paused by its source.</summary>
    public bool IsPaused { get; internal set; }

    /// <summary>Paused by its source or by the listener pause: it neither advances nor sounds.</summary>
    public bool IsHeld { get; internal set; }

    public bool IsFinished { get; internal set; }

    /// <summary>Mixed gain: volume × group chain × distance attenuation, 0 while muted or held.</summary>
    public float Gain { get; internal set; }

    /// <summary>Mixed pitch: the source's pitch times the Doppler shift.</summary>
    public float Pitch { get; internal set; } = 1f;

    /// <summary>Mixed pan from -1 (left) to 1 (right).</summary>
    public float Pan { get; internal set; }

    internal bool Started { get; set; }

    internal bool BackendPaused { get; set; }

    internal bool SeekPending { get; set; }

    /// <summary>Moves on by <paramref name="seconds"/> at the mixed pitch; false once a non-looping voice has reached its end.</summary>
    internal bool Advance(double seconds)
    {
        var length = Clip.SampleCount;
        Position += seconds * Clip.Frequency * Pitch;
        if (length <= 0 || Position < length)
        {
            return true;
        }

        if (!Loop)
        {
            Position = length;
            return false;
        }

        Position %= length;
        return true;
    }

    public override string ToString() => $"{Clip.Name} #{Id} on '{Source.Name}'";
}
