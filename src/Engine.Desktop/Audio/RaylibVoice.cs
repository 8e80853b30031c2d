/*
 * Drives one voice on the sound device, hiding from its caller whether a decoded sound alias or a
 * music stream is behind it. A factory creates the device object, Start pushes the voice's current
 * settings and begins playback, Update is then called once a frame, and Release ends its use.
 * Pausing and a near-zero pitch are separate reasons to hold playback, and ApplyHold combines them
 * into one pause or resume call.
 */
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// The device side of one voice: a sound alias (sharing its clip's decoded samples) or, for a
/// streamed clip, a music stream of its own.
/// </summary>
internal sealed class RaylibVoice
{
    private const float FrozenPitch = 0.01f;

    /// <summary>
    /// A struct handed to raylib by value, so a changed Looping flag must be stored in this field
    /// before the next call. It stays at default for an alias voice.
    /// </summary>
    private Music _music;
    private bool _paused;
    private bool _frozen;

    private RaylibVoice(AudioVoice voice, Sound alias, Music music, bool streamed)
    {
        Voice = voice;
        Alias = alias;
        _music = music;
        IsStreamed = streamed;
    }

    public AudioVoice Voice { get; }

    public Sound Alias { get; }

    public bool IsStreamed { get; }

    /// <summary>
    /// The alias borrows the clip's samples, so the clip's sound must stay loaded until this voice
    /// is released.
    /// </summary>
    public static RaylibVoice ForSound(AudioVoice voice, Sound clipSound) =>
        new(voice, Raylib.LoadSoundAlias(clipSound), default, streamed: false);

    public static RaylibVoice? ForStream(AudioVoice voice, string path)
    {
        var music = Raylib.LoadMusicStream(path);
        return Raylib.IsMusicValid(music) ? new RaylibVoice(voice, default, music, streamed: true) : null;
    }

    public void Start()
    {
        SetGain(Voice.Gain);
        SetPitch(Voice.Pitch);
        SetPan(Voice.Pan);
        if (IsStreamed)
        {
            _music.Looping = Voice.Loop;
            Raylib.PlayMusicStream(_music);
            if (Voice.PositionSeconds > 0d)
            {
                Raylib.SeekMusicStream(_music, (float)Voice.PositionSeconds);
            }
        }
        else
        {
            // A sound cannot start part way in; it plays from its beginning.
            Raylib.PlaySound(Alias);
        }

        // SetPitch above may have asked for a hold before anything was playing, so it is applied
        // again now that playback has begun.
        ApplyHold();
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        ApplyHold();
    }

    public void SetGain(float gain)
    {
        var volume = Math.Clamp(gain, 0f, 4f);
        if (IsStreamed)
        {
            Raylib.SetMusicVolume(_music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(Alias, volume);
        }
    }

    /// <summary>A pitch near 0 holds the voice still, as the model does.</summary>
    public void SetPitch(float pitch)
    {
        // At 0.005 the device keeps its last pitch and is paused; a later 1.0 sets the pitch
        // first, then resumes.
        var frozen = pitch < FrozenPitch;
        if (!frozen)
        {
            if (IsStreamed)
            {
                Raylib.SetMusicPitch(_music, pitch);
            }
            else
            {
                Raylib.SetSoundPitch(Alias, pitch);
            }
        }

        if (frozen != _frozen)
        {
            _frozen = frozen;
            ApplyHold();
        }
    }

    /// <summary>-1 left to 1 right; raylib takes 1 as left, 0.5 as centre and 0 as right.</summary>
    public void SetPan(float pan)
    {
        // A pan of 0.5 gives 0.25, and 3 is clamped to 1 and gives 0.
        var raylibPan = 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);
        if (IsStreamed)
        {
            Raylib.SetMusicPan(_music, raylibPan);
        }
        else
        {
            Raylib.SetSoundPan(Alias, raylibPan);
        }
    }

    public void Seek(double seconds)
    {
        if (IsStreamed)
        {
            Raylib.SeekMusicStream(_music, (float)seconds);
        }
    }

    /// <summary>Feeds a stream and restarts a looping sound that has run out.</summary>
    public void Update()
    {
        if (IsStreamed)
        {
            _music.Looping = Voice.Loop;
            Raylib.UpdateMusicStream(_music);
        }
        else if (Voice.Loop && !_paused && !_frozen && !Raylib.IsSoundPlaying(Alias))
        {
            // A paused alias also reports that it is not playing, so without the two hold checks
            // this would restart a held sound.
            Raylib.PlaySound(Alias);
        }
    }

    public void Release()
    {
        if (IsStreamed)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
        else
        {
            Raylib.StopSound(Alias);
            Raylib.UnloadSoundAlias(Alias);
        }
    }

    private void ApplyHold()
    {
        // Either reason is enough: resuming a voice whose pitch is still frozen leaves it held.
        var hold = _paused || _frozen;
        switch (IsStreamed, hold)
        {
            case (true, true):
                Raylib.PauseMusicStream(_music);
                break;
            case (true, false):
                Raylib.ResumeMusicStream(_music);
                break;
            case (false, true):
                Raylib.PauseSound(Alias);
                break;
            default:
                Raylib.ResumeSound(Alias);
                break;
        }
    }
}
