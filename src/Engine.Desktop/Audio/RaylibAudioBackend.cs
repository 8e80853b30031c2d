using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// Plays the audio system's voices on the sound device through raylib. Clips are decoded once
/// and each voice plays a sound alias of its clip, so one-shots overlap; streamed clips (long music)
/// get a music stream per voice, fed every frame. Limits of the device: a sound starts at its
/// beginning (only streams can start part way in or jump), and a looping sound restarts from the
/// frame loop, so its loop point may fall a frame late.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Log _log;
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<int, RaylibVoice> _voices = [];
    private bool _disposed;

    private RaylibAudioBackend(Log log) => _log = log;

    public string Name => "raylib";

    /// <summary>
    /// Opens the sound device (call it after the window opens) and adds the audio system playing on
    /// it; without a working device the system runs on the silent backend after one warning.
    /// </summary>
    public static AudioSystem Install(GameEngine engine)
    {
        var existing = engine.GetSubsystem<AudioSystem>();
        if (existing is not null)
        {
            return existing;
        }

        return engine.AddSubsystem(new AudioSystem(Open(engine.Log)));
    }

    /// <summary>The raylib backend on an opened device, or the silent one when no device is ready.</summary>
    public static IAudioBackend Open(Log log)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No sound device could be opened: the game runs without sound.");
            return new SilentAudioBackend();
        }

        return new RaylibAudioBackend(log);
    }

    public bool TryLoad(AudioClip clip, out string error)
    {
        error = string.Empty;
        if (_sounds.ContainsKey(clip))
        {
            return true;
        }

        if (clip.Path is not null && !File.Exists(clip.Path))
        {
            error = "the file does not exist";
            return false;
        }

        if (clip.Path is null && clip.SampleCount == 0)
        {
            error = "it has no samples";
            return false;
        }

        return clip.Streaming ? TryProbeStream(clip, out error) : TryLoadSound(clip, out error);
    }

    public void Unload(AudioClip clip)
    {
        if (_sounds.Remove(clip, out var sound))
        {
            Raylib.UnloadSound(sound);
        }
    }

    public void Play(AudioVoice voice)
    {
        var device = CreateVoice(voice);
        if (device is null)
        {
            return;
        }

        _voices[voice.Id] = device;
        device.Start();
    }

    public void Stop(AudioVoice voice)
    {
        if (_voices.Remove(voice.Id, out var device))
        {
            device.Release();
        }
    }

    public void Pause(AudioVoice voice) => Find(voice)?.SetPaused(true);

    public void Resume(AudioVoice voice) => Find(voice)?.SetPaused(false);

    public void Seek(AudioVoice voice, double seconds) => Find(voice)?.Seek(seconds);

    public void SetGain(AudioVoice voice, float gain) => Find(voice)?.SetGain(gain);

    public void SetPitch(AudioVoice voice, float pitch) => Find(voice)?.SetPitch(pitch);

    public void SetPan(AudioVoice voice, float pan) => Find(voice)?.SetPan(pan);

    public void Update()
    {
        foreach (var device in _voices.Values)
        {
            device.Update();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var device in _voices.Values)
        {
            device.Release();
        }

        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private RaylibVoice? Find(AudioVoice voice) => _voices.GetValueOrDefault(voice.Id);

    private RaylibVoice? CreateVoice(AudioVoice voice)
    {
        if (voice.Clip.Streaming && voice.Clip.Path is not null)
        {
            var stream = RaylibVoice.ForStream(voice, voice.Clip.Path);
            if (stream is null)
            {
                _log.Warning($"The music '{voice.Clip.Name}' could not be opened from '{voice.Clip.Path}'.");
            }

            return stream;
        }

        return _sounds.TryGetValue(voice.Clip, out var sound) ? RaylibVoice.ForSound(voice, sound) : null;
    }

    private bool TryLoadSound(AudioClip clip, out string error)
    {
        var wave = clip.Path is null ? default : Raylib.LoadWave(clip.Path);
        if (clip.Path is not null && !Raylib.IsWaveValid(wave))
        {
            error = "it could not be decoded (WAV and OGG Vorbis are supported)";
            return false;
        }

        var sound = clip.Path is null ? SoundFromSamples(clip) : SoundFromFileWave(clip, wave);
        if (!Raylib.IsSoundValid(sound))
        {
            error = "the sound device refused it";
            return false;
        }

        _sounds[clip] = sound;
        error = string.Empty;
        return true;
    }

    private static Sound SoundFromFileWave(AudioClip clip, Wave wave)
    {
        clip.MarkLoaded((int)wave.SampleCount, (int)wave.SampleRate, (int)wave.Channels);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    /// <summary>Builds a wave over the clip's 16-bit or 32-bit float samples; raylib copies them into the sound.</summary>
    private static unsafe Sound SoundFromSamples(AudioClip clip)
    {
        if (clip.Pcm16Samples is { } pcm)
        {
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.SampleCount,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                return Raylib.LoadSoundFromWave(wave);
            }
        }

        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>Opens a stream once to learn the clip's length; each voice opens its own when it plays.</summary>
    private static bool TryProbeStream(AudioClip clip, out string error)
    {
        var music = Raylib.LoadMusicStream(clip.Path!);
        if (!Raylib.IsMusicValid(music))
        {
            error = "it could not be opened as a music stream (WAV and OGG Vorbis are supported)";
            return false;
        }

        clip.MarkLoaded((int)music.FrameCount, (int)music.Stream.SampleRate, (int)music.Stream.Channels);
        Raylib.UnloadMusicStream(music);
        error = string.Empty;
        return true;
    }
}
