using Engine.Audio;
using Engine.Core;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Truck;

/// <summary>The crash clips of the game's sounds, and the random pick among a clip list.</summary>
public static class CrashClips
{
    /// <summary>The three crashes: a metal bang, a thud with a rattle, a crunch with glass.</summary>
    public static List<AudioClip> Create(GameEngine engine) => [.. SoundNames.Crashes.Select(SoundLibrary.Of(engine).Effect)];

    /// <summary>
    /// Plays one clip of the list, picked uniformly, at the engine's time scale, through the game's
    /// sound-effect group. An empty list is a scene fault: it is logged and nothing plays.
    /// </summary>
    public static void PlayRandom(AudioSource? source, List<AudioClip>? clips, string owner)
    {
        if (source is null || !source)
        {
            return;
        }

        if (clips is null || clips.Count == 0)
        {
            source.Log.Warning($"'{owner}' has no crash clips to play.");
            return;
        }

        GameMixers.RouteToGameSfx(source);
        source.Clip = clips[source.Engine.Random.Range(0, clips.Count)];
        source.Pitch = source.Time.TimeScale;
        source.PlayOneShot(source.Clip);
    }
}
