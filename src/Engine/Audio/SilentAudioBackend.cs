namespace Engine.Audio;

/// <summary>
/// The backend of a machine without a sound device (and of headless runs): nothing is heard, but
/// file clips get their real length from the file's headers, so playback positions, loops and ends
/// behave as they would with sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly HashSet<int> _playing = [];

    public string Name => "silent";

    /// <summary>Voices started and not yet stopped.</summary>
    public int PlayingVoiceCount => _playing.Count;

    public bool TryLoad(AudioClip clip, out string error)
    {
        error = string.Empty;
        if (clip.Path is null)
        {
            return true;
        }

        if (!AudioFileInfo.TryRead(clip.Path, out var info, out error))
        {
            return false;
        }

        clip.MarkLoaded(info.SampleCount, info.Frequency, info.Channels);
        return true;
    }

    public void Unload(AudioClip clip)
    {
    }

    public void Play(AudioVoice voice) => _playing.Add(voice.Id);

    public void Stop(AudioVoice voice) => _playing.Remove(voice.Id);

    public void Pause(AudioVoice voice)
    {
    }

    public void Resume(AudioVoice voice)
    {
    }

    public void Seek(AudioVoice voice, double seconds)
    {
    }

    public void SetGain(AudioVoice voice, float gain)
    {
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
    }

    public void SetPan(AudioVoice voice, float pan)
    {
    }

    public void Update()
    {
    }

    public void Dispose() => _playing.Clear();
}
