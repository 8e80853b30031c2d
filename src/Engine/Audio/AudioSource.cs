using Engine.Core;
using Engine.Mathematics;

namespace Engine.Audio;

/// <summary>
/// Plays clips from its object's position: one main voice (<see cref="Play"/>) and any number of
/// overlapping one-shots (<see cref="PlayOneShot"/>). Disabling the source stops it. The audio
/// system advances the voices and mixes them; without one the source still keeps its state.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaximumPitch = 3f;

    private readonly List<AudioVoice> _voices = [];
    private AudioVoice? _main;
    private AudioClip? _clip;
    private double _cuedFrame;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _panStereo;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _dopplerLevel = 1f;
    private AudioSystem? _system;

    /// <summary>The clip of the main voice; changing it stops the main voice.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            StopMain();
            _clip = value;
            _cuedFrame = 0;
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = MathUtil.Clamp01(value);
    }

    /// <summary>Playback speed, 0 (held still) to 3; playing backwards is not supported.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : MathUtil.Clamp(value, 0f, MaximumPitch);
    }

    public bool Loop { get; set; }

    /// <summary>A muted source goes on playing (and advancing) without being heard.</summary>
    public bool Mute { get; set; }

    /// <summary>Stereo position of a non-positional sound, -1 (left) to 1 (right).</summary>
    public float PanStereo
    {
        get => _panStereo;
        set => _panStereo = MathUtil.Clamp(value, -1f, 1f);
    }

    /// <summary>0 plays flat (2D, distance ignored); 1 fully positional (3D).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = MathUtil.Clamp01(value);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Within this distance of the listener a positional sound plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Math.Max(0f, value);
    }

    /// <summary>Linear roll-off reaches silence here; logarithmic roll-off stops falling here.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Math.Max(0f, value);
    }

    /// <summary>Scales the Doppler pitch shift of a positional sound, 0 (none) to 5.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set => _dopplerLevel = MathUtil.Clamp(value, 0f, 5f);
    }

    /// <summary>Starts the clip when the source becomes enabled (as soon as it exists, when a clip is set).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keeps playing while the listener pause holds every other source (interface sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>The mixer group this source plays into; null plays straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>True while the main voice or a one-shot plays and is not paused by <see cref="Pause"/>.</summary>
    public bool IsPlaying => _voices.Exists(static v => !v.IsFinished && !v.IsPaused);

    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>
    /// The main voice's position in sample frames. Set while stopped, it is where the next
    /// <see cref="Play"/> starts; set while playing, playback jumps there.
    /// </summary>
    public int TimeSamples
    {
        get => (int)(_main?.Position ?? _cuedFrame);
        set => Seek(value);
    }

    /// <summary>The main voice's position in seconds.</summary>
    public float PlaybackTime
    {
        get => _clip is null || _clip.Frequency <= 0 ? 0f : (float)((_main?.Position ?? _cuedFrame) / _clip.Frequency);
        set => Seek(_clip is null ? 0d : value * (double)_clip.Frequency);
    }

    internal Vec3 Velocity { get; set; }

    internal Vec3? LastPosition { get; set; }

    /// <summary>Plays the clip from the start (or from a position set while stopped), restarting a playing main voice.</summary>
    public void Play()
    {
        if (!CanPlay("Play") || _clip is null)
        {
            return;
        }

        var start = _cuedFrame;
        StopMain();
        _main = new AudioVoice(this, _clip, isOneShot: false, volumeScale: 1f, start);
        _voices.Add(_main);
    }

    /// <summary>Plays a clip once, over whatever this source is already playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            GameObject.Engine?.Log.Warning($"PlayOneShot on '{Name}' was called without a clip.");
            return;
        }

        if (CanPlay("PlayOneShot"))
        {
            _voices.Add(new AudioVoice(this, clip, isOneShot: true, Math.Max(0f, volumeScale), 0d));
        }
    }

    /// <summary>Stops the main voice and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        foreach (var voice in _voices)
        {
            Finish(voice);
        }

        _voices.Clear();
        _main = null;
        _cuedFrame = 0;
    }

    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    protected internal override void OnEnable()
    {
        LastPosition = null;
        GameObject.Engine?.GetSubsystem<AudioSystem>()?.Register(this);
        if (PlayOnAwake && _clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    protected internal override void OnCloned()
    {
        _voices.Clear();
        _main = null;
        _system = null;
        LastPosition = null;
    }

    internal void Attach(AudioSystem? system) => _system = system;

    internal bool IsAttachedTo(AudioSystem system) => ReferenceEquals(_system, system);

    /// <summary>Removes a voice the audio system found at its end.</summary>
    internal void Remove(AudioVoice voice)
    {
        Finish(voice);
        _voices.Remove(voice);
        if (ReferenceEquals(voice, _main))
        {
            _main = null;
            _cuedFrame = 0;
        }
    }

    private bool CanPlay(string call)
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        GameObject?.Engine?.Log.Warning($"{call} on '{Name}' was ignored: the audio source is disabled or its object inactive.");
        return false;
    }

    private void Seek(double frame)
    {
        var length = _clip?.SampleCount ?? 0;
        var clamped = Math.Max(0d, double.IsFinite(frame) ? frame : 0d);
        if (length > 0)
        {
            clamped = Math.Min(clamped, length - 1);
        }

        if (_main is null)
        {
            _cuedFrame = clamped;
            return;
        }

        _main.Position = clamped;
        _main.SeekPending = true;
    }

    private void SetPaused(bool paused)
    {
        foreach (var voice in _voices)
        {
            voice.IsPaused = paused;
        }
    }

    private void StopMain()
    {
        if (_main is not null)
        {
            Remove(_main);
        }
    }

    private void Finish(AudioVoice voice)
    {
        if (voice.IsFinished)
        {
            return;
        }

        voice.IsFinished = true;
        _system?.Release(voice);
    }
}
