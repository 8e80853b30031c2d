/*
 * Runs a single routine, started by Track when it spawns, in which the jingle's throwaway audio
 * object and the timer that leads to completion run independently.
 */
using System.Collections;
using Engine.Audio;
using Engine.Core;

namespace FlipHaul.Online.Race;

/// <summary>Plays the track's optional start jingle, waits its duration and reports completion.</summary>
public sealed class TrackStartSequence : Component
{
    public float duration;
    public AudioClip? sequenceAudio;

    private AudioSource? _audioSource;

    public event Action? OnComplete;

    public void StartSequence() => StartRoutine(Sequence());

    private IEnumerator Sequence()
    {
        if (sequenceAudio is not null)
        {
            // The player object is destroyed once its clip's length has passed, so a later start
            // can find a dead reference here.
            if (!EngineObject.IsAlive(_audioSource))
            {
                var player = new GameObject("Start Track Sequence Audio", Engine);
                _audioSource = player.AddComponent<AudioSource>();
            }

            _audioSource!.Clip = sequenceAudio;
            _audioSource.Play();
            Engine.Destroy(_audioSource.GameObject, sequenceAudio.Length);
        }

        // Completion follows duration, not the clip: TrackBuilder sets 8 - 3 = 5 seconds, waited
        // even without a jingle.
        yield return Wait.Seconds(duration);
        OnComplete?.Invoke();
    }
}
