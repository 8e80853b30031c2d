/*
 * Stands in for an audio device in tests. Loading is passed on to the silent backend, which
 * decides the result, while the other calls only update the records that tests compare. Pause,
 * resume and gain changes go to the sets and the gain table, not to the call list.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Plays nothing and writes down what the audio system asked of it.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    private readonly SilentAudioBackend _silent = new();

    public List<string> Calls { get; } = [];

    public Dictionary<int, float> Gains { get; } = [];

    /// <summary>
    /// A paused voice stays in here; only Stop takes it out.
    /// </summary>
    public HashSet<int> Playing { get; } = [];

    public HashSet<int> Paused { get; } = [];

    public string Name => "recording";

    public bool TryLoad(AudioClip clip, out string error)
    {
        Calls.Add($"load {clip.Name}");
        return _silent.TryLoad(clip, out error);
    }

    public void Unload(AudioClip clip) => Calls.Add($"unload {clip.Name}");

    public void Play(AudioVoice voice)
    {
        Calls.Add($"play {voice.Clip.Name}");
        Playing.Add(voice.Id);
        // Gives the voice an entry before any SetGain call; Stop leaves the last gain readable.
        Gains[voice.Id] = voice.Gain;
    }

    public void Stop(AudioVoice voice)
    {
        Calls.Add($"stop {voice.Clip.Name}");
        Playing.Remove(voice.Id);
        Paused.Remove(voice.Id);
    }

    public void Pause(AudioVoice voice) => Paused.Add(voice.Id);

    public void Resume(AudioVoice voice) => Paused.Remove(voice.Id);

    public void Seek(AudioVoice voice, double seconds) => Calls.Add($"seek {voice.Clip.Name} {seconds:0.###}");

    public void SetGain(AudioVoice voice, float gain) => Gains[voice.Id] = gain;

    public void SetPitch(AudioVoice voice, float pitch)
    {
    }

    public void SetPan(AudioVoice voice, float pan)
    {
    }

    public void Update()
    {
    }

    public void Dispose() => Calls.Add("dispose");
}
