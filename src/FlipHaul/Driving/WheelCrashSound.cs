using Engine.Audio;
using Engine.Core;
using FlipHaul.Truck;

namespace FlipHaul.Driving;

/// <summary>
/// The separate sound object of a wheel trap sensor: it stays in the scene when the sensor goes
/// with its wheel, so the crash is heard to its end.
/// </summary>
public static class WheelCrashSound
{
    public static (GameObject Sound, AudioSource Source) Create(Component owner)
    {
        var sound = new GameObject(owner.Name + " sound", owner.Engine);
        sound.Transform.Position = owner.Transform.Position;
        var source = sound.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return (sound, source);
    }

    public static void Play(AudioSource? source, GameObject? sound, Transform at, List<AudioClip> clips, string owner)
    {
        if (sound is not null && sound)
        {
            sound.Transform.Position = at.Position;
        }

        CrashClips.PlayRandom(source, clips, owner);
    }
}
