using Engine.Audio;
using Engine.Core;
using FlipHaul.Caching;

namespace FlipHaul.Audio;

/// <summary>
/// The game's audio mixers by name, one set per engine. "QEL" holds the groups that the stage
/// sounds and the volume sliders use.
/// </summary>
public static class GameMixers
{
    public const string Main = "QEL";
    public const string GameSfx = "GameSFX";
    public const string Music = "Music";
    public const string Ui = "UI";
    public const string EngineSound = "Engine";

    /// <summary>The mixer of that name; "QEL" is built on first use, any other name is null with a warning.</summary>
    public static AudioMixer? Load(GameEngine engine, string name)
    {
        var mixers = CacheRegistry.Of(engine, static _ => new Mixers()).ByName;
        if (mixers.TryGetValue(name, out var mixer))
        {
            return mixer;
        }

        if (name != Main)
        {
            engine.Log.Warning($"There is no audio mixer named '{name}'.");
            return null;
        }

        mixer = new AudioMixer(Main);
        foreach (var group in new[] { GameSfx, Music, Ui, EngineSound })
        {
            mixer.ExposeVolume(group + "Volume", mixer.AddGroup(group));
        }

        mixers[name] = mixer;
        return mixer;
    }

    /// <summary>Routes a source to the first "GameSFX" group of "QEL".</summary>
    public static void RouteToGameSfx(AudioSource? source)
    {
        if (source is null || !source)
        {
            return;
        }

        var groups = Load(source.Engine, Main)?.FindMatchingGroups(GameSfx) ?? [];
        if (groups.Length > 0)
        {
            source.OutputAudioMixerGroup = groups[0];
        }
    }

    private sealed class Mixers
    {
        public Dictionary<string, AudioMixer> ByName { get; } = new(StringComparer.Ordinal);
    }
}
