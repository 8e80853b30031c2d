/*
 * Start creates an audio source routed to the "UISFX" group, and both countdown methods play their
 * clip on it through PlayClip, which does nothing before Start or without a clip.
 */
using Engine.Audio;
using Engine.Core;

namespace FlipHaul.Audio;

/// <summary>Plays the countdown beeps for the start sequence: a low beep per step, a high one at "go".</summary>
public sealed class CountdownBridge : Component
{
    public AudioSource? audioSource;
    public AudioClip? countdownLowSFX;
    public AudioClip? countdownHighSFX;

    public void PlayCountdownSound() => PlayClip(countdownLowSFX);

    public void FinishCountdown() => PlayClip(countdownHighSFX);

    protected override void Start()
    {
        audioSource = GameObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        // Called for its side effect: it adds the "UISFX" group to the mixer, which the lookup
        // below might otherwise not find.
        MainMixerLayout.Get(Engine);
        var groups = GameMixers.Load(Engine, GameMixers.Main)?.FindMatchingGroups(MainMixerLayout.UiSfx) ?? [];
        audioSource.OutputAudioMixerGroup = groups.Length > 0 ? groups[0] : null;
        audioSource.SpatialBlend = 0f;
        // Read once, so later time scale changes do not alter the pitch.
        audioSource.Pitch = Time.TimeScale;
    }

    private void PlayClip(AudioClip? clip)
    {
        if (audioSource is null || !audioSource || clip is null)
        {
            return;
        }

        audioSource.PlayOneShot(clip);
    }
}
