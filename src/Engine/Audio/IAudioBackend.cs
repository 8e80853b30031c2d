namespace Engine.Audio;

/// <summary>
/// What plays the mixed voices: a sound device, or nothing. The audio system keeps the model
/// (positions, gains, ends) and tells the backend what changed; a backend never decides when a voice ends.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Shown in the log, e.g. "silent".</summary>
    string Name { get; }

    /// <summary>Reads a file clip (and calls its MarkLoaded) or prepares a clip made from samples.</summary>
    bool TryLoad(AudioClip clip, out string error);

    void Unload(AudioClip clip);

    /// <summary>Starts a voice at its position with its mixed gain, pitch and pan.</summary>
    void Play(AudioVoice voice);

    void Stop(AudioVoice voice);

    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    /// <summary>Moves a playing voice to a position in seconds.</summary>
    void Seek(AudioVoice voice, double seconds);

    /// <summary>0 silent, 1 the clip's own level.</summary>
    void SetGain(AudioVoice voice, float gain);

    void SetPitch(AudioVoice voice, float pitch);

    /// <summary>-1 left, 0 centre, 1 right.</summary>
    void SetPan(AudioVoice voice, float pan);

    /// <summary>Once a frame after the voices were mixed (feeds streams, restarts loops).</summary>
    void Update();
}
