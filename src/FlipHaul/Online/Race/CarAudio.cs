/*
 * Maps a signed speed to volume and pitch on two audio sources, muting the one not in use rather
 * than stopping it; the horn plays separately, and an unassigned source is skipped.
 */
using Engine.Audio;

namespace FlipHaul.Online.Race;

/// <summary>The networked car's engine, reverse and horn sounds.</summary>
public sealed class CarAudio : CarComponent
{
    public AudioSource? RunningSound;
    public AudioSource? ReverseSound;
    public AudioSource? Horn;

    /// <summary>
    /// These top ranges whose floors are fixed in HandleDriveAudio; a maximum below its floor would
    /// make the sound fall with speed.
    /// </summary>
    public float RunningSoundMaxVolume = 1f;
    public float RunningSoundMaxPitch = 1f;
    public float ReverseSoundMaxVolume = 0.5f;
    public float ReverseSoundMaxPitch = 0.6f;

    public CarController? Controller => Car?.Controller;

    /// <summary>Running sound while going forward, reverse sound while backing; both louder and higher with speed.</summary>
    public void HandleDriveAudio(float speed)
    {
        // Drifts between -0.1 and 0.1, so pitch still varies at constant speed until the clamp
        // cuts it off.
        var wobble = MathF.Sin(Engine.Time.TimeSinceStart) * 0.1f;
        if (speed < 0f)
        {
            SetVolume(RunningSound, 0f);
            // At speed -0.5 the default gives 0.6 * 0.4 + 0.1 = 0.34.
            SetVolume(ReverseSound, (Clamp01(speed * -1.2f) * (ReverseSoundMaxVolume - 0.1f)) + 0.1f);
            SetPitch(ReverseSound, (Clamp01(wobble - speed) * (ReverseSoundMaxPitch - 0.1f)) + 0.1f);
            return;
        }

        SetVolume(ReverseSound, 0f);
        // Zero speed lands here, leaving the running sound idling at volume 0.1.
        SetVolume(RunningSound, (Clamp01(speed * 1.2f) * (RunningSoundMaxVolume - 0.1f)) + 0.1f);
        SetPitch(RunningSound, (Clamp01(wobble + speed) * (RunningSoundMaxPitch - 0.3f)) + 0.3f);
    }

    public void PlayHorn() => Horn?.Play();

    private static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);

    private static void SetVolume(AudioSource? source, float volume)
    {
        if (source is not null)
        {
            source.Volume = volume;
        }
    }

    private static void SetPitch(AudioSource? source, float pitch)
    {
        if (source is not null)
        {
            source.Pitch = pitch;
        }
    }
}
