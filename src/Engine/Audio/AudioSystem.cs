using Engine.Core;
using Engine.Mathematics;

namespace Engine.Audio;

/// <summary>
/// Mixes every enabled audio source and drives the backend. At the start of each frame the voices
/// that played move on by the frame's real (unscaled) time, so sounds go on while the time scale is 0
/// and only the explicit <see cref="Paused"/> (or a source's own pause) holds them; after the frame's
/// updates the voices are mixed (gain, pitch, pan) and new, changed and ended voices are passed on.
/// </summary>
public sealed class AudioSystem : EngineSubsystem
{
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];
    private readonly HashSet<AudioClip> _loaded = [];
    private bool _adopted;
    private bool _warnedListeners;

    public AudioSystem(IAudioBackend? backend = null) => Backend = backend ?? new SilentAudioBackend();

    public IAudioBackend Backend { get; }

    /// <summary>The listener pause: holds every source except those that ignore it, until set back to false.</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// When true, playback follows game time (a time scale of 0.5 plays at half speed, 0 holds
    /// everything); by default it follows real time.
    /// </summary>
    public bool FollowTimeScale { get; set; }

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The listener that is heard: the first enabled one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Reads a clip ahead of its first play; false (and a logged error) when it cannot be read.</summary>
    public bool Load(AudioClip clip)
    {
        if (clip.LoadState == AudioClipLoadState.Failed)
        {
            return false;
        }

        if (_loaded.Contains(clip))
        {
            return true;
        }

        if (!Backend.TryLoad(clip, out var error))
        {
            clip.MarkFailed(error);
            Engine.Log.Error($"Cannot load the sound '{clip.Name}'{(clip.Path is null ? "" : $" from '{clip.Path}'")}: {error}");
            return false;
        }

        _loaded.Add(clip);
        return true;
    }

    /// <summary>Frees the backend's copy of a clip; playing it again reads it again.</summary>
    public void Unload(AudioClip clip)
    {
        foreach (var source in _sources.ToArray())
        {
            foreach (var voice in source.Voices.Where(v => v.Clip == clip).ToArray())
            {
                source.Remove(voice);
            }
        }

        if (_loaded.Remove(clip))
        {
            Backend.Unload(clip);
        }
    }

    internal void Register(AudioSource source)
    {
        if (!source.IsAttachedTo(this))
        {
            source.Attach(this);
            _sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source)
    {
        if (source.IsAttachedTo(this))
        {
            source.Attach(null);
            _sources.Remove(source);
        }
    }

    internal void Register(AudioListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
            _warnedListeners = false;
        }
    }

    internal void Unregister(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>A voice stopped by its source or at its end: the backend stops it at once.</summary>
    internal void Release(AudioVoice voice)
    {
        if (voice.Started)
        {
            voice.Started = false;
            Backend.Stop(voice);
        }
    }

    protected internal override void BeginFrame()
    {
        AdoptExisting();
        var time = Engine.Time;
        double delta = FollowTimeScale ? time.FrameDeltaTime : time.UnscaledDeltaTime;
        foreach (var source in _sources.ToArray())
        {
            AdvanceVoices(source, delta, Paused);
        }
    }

    protected internal override void LateFrame()
    {
        AdoptExisting();
        WarnAboutExtraListeners();
        var listener = Listener;
        var delta = Engine.Time.UnscaledDeltaTime;
        var listenerPosition = listener is null ? (Vec3?)null : Track(listener.Transform.Position, listener, delta);
        foreach (var source in _sources.ToArray())
        {
            var position = Track(source.Transform.Position, source, delta);
            var placement = new VoicePlacement(listenerPosition is null ? Vec3.Zero : position - listenerPosition.Value, source.Velocity, listener?.Velocity ?? Vec3.Zero);
            foreach (var voice in source.Voices.ToArray())
            {
                SyncVoice(source, voice, placement);
            }
        }

        Backend.Update();
    }

    protected internal override void Shutdown()
    {
        foreach (var source in _sources.ToArray())
        {
            source.Stop();
        }

        foreach (var clip in _loaded)
        {
            Backend.Unload(clip);
        }

        _loaded.Clear();
        Backend.Dispose();
    }

    private static void AdvanceVoices(AudioSource source, double delta, bool listenerPaused)
    {
        foreach (var voice in source.Voices.ToArray())
        {
            // A pause asked for since the last mix already holds the voice.
            voice.IsHeld = IsHeld(source, voice, listenerPaused);
            if (voice.Started && !voice.IsHeld && !voice.Advance(delta))
            {
                source.Remove(voice);
            }
        }
    }

    private void SyncVoice(AudioSource source, AudioVoice voice, VoicePlacement placement)
    {
        if (!voice.Started && !Load(voice.Clip))
        {
            source.Remove(voice);
            return;
        }

        Mix(source, voice, placement);
        if (!voice.Started)
        {
            voice.Started = true;
            voice.SeekPending = false;
            voice.BackendPaused = false;
            Backend.Play(voice);
        }
        else
        {
            Backend.SetGain(voice, voice.Gain);
            Backend.SetPitch(voice, voice.Pitch);
            Backend.SetPan(voice, voice.Pan);
        }

        SyncPause(voice);
        if (voice.SeekPending)
        {
            voice.SeekPending = false;
            Backend.Seek(voice, voice.PositionSeconds);
        }
    }

    private void Mix(AudioSource source, AudioVoice voice, VoicePlacement placement)
    {
        voice.IsHeld = IsHeld(source, voice, Paused);
        var blend = source.SpatialBlend;
        var distance = placement.Offset.Length;
        var distanceGain = SpatialAudio.DistanceGain(source.RolloffMode, distance, source.MinDistance, source.MaxDistance);
        var groupGain = source.OutputAudioMixerGroup?.ChainGain ?? 1f;
        var audible = !voice.IsHeld && !source.Mute;
        voice.Gain = audible ? source.Volume * voice.VolumeScale * groupGain * SpatialAudio.Attenuation(blend, distanceGain) : 0f;
        var doppler = blend > 0f
            ? SpatialAudio.DopplerFactor(placement.Offset, placement.SourceVelocity, placement.ListenerVelocity, source.DopplerLevel)
            : 1f;
        voice.Pitch = source.Pitch * MathUtil.Lerp(1f, doppler, blend);
        voice.Pan = SpatialAudio.Pan(source.PanStereo, blend, placement.Offset);
    }

    private static bool IsHeld(AudioSource source, AudioVoice voice, bool listenerPaused) =>
        voice.IsPaused || (listenerPaused && !source.IgnoreListenerPause);

    private void SyncPause(AudioVoice voice)
    {
        if (voice.IsHeld == voice.BackendPaused)
        {
            return;
        }

        voice.BackendPaused = voice.IsHeld;
        if (voice.IsHeld)
        {
            Backend.Pause(voice);
        }
        else
        {
            Backend.Resume(voice);
        }
    }

    private static Vec3 Track(Vec3 position, AudioSource source, double delta)
    {
        source.Velocity = Velocity(source.LastPosition, position, delta, source.Velocity);
        source.LastPosition = position;
        return position;
    }

    private static Vec3 Track(Vec3 position, AudioListener listener, double delta)
    {
        listener.Velocity = Velocity(listener.LastPosition, position, delta, listener.Velocity);
        listener.LastPosition = position;
        return position;
    }

    private static Vec3 Velocity(Vec3? last, Vec3 now, double delta, Vec3 previous) =>
        last is null ? Vec3.Zero : delta > 0d ? (now - last.Value) / (float)delta : previous;

    /// <summary>Sources and listeners enabled before this system was added join it on its first frame.</summary>
    private void AdoptExisting()
    {
        if (_adopted)
        {
            return;
        }

        _adopted = true;
        foreach (var source in Engine.FindAll<AudioSource>())
        {
            Register(source);
        }

        foreach (var listener in Engine.FindAll<AudioListener>())
        {
            Register(listener);
        }
    }

    private void WarnAboutExtraListeners()
    {
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            Engine.Log.Warning($"There are {_listeners.Count} audio listeners in the scene; only the one on '{_listeners[0].Name}' is heard.");
        }
    }

    private readonly record struct VoicePlacement(Vec3 Offset, Vec3 SourceVelocity, Vec3 ListenerVelocity);
}
