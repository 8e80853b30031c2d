using Engine.Audio;
using Engine.Core;

namespace FlipHaul.Audio;

/// <summary>
/// The layout of the game's mixer "QEL" beyond the driving groups: the audio manager's own groups
/// sit below them ("SFX" under "GameSFX", "UISFX" under "UI", "Menu" under "Music"), so the stage
/// sliders and the manager's volumes multiply instead of fighting over one group. The effects
/// slider's parameter "SFXVolume" is the "GameSFX" group's volume.
/// </summary>
public static class MainMixerLayout
{
    public const string Sfx = "SFX";
    public const string UiSfx = "UISFX";
    public const string MenuMusic = "Menu";
    public const string StageSfxParameter = "SFXVolume";

    public static AudioMixer Get(GameEngine engine)
    {
        var mixer = GameMixers.Load(engine, GameMixers.Main)!;
        if (mixer.FindMatchingGroups(UiSfx).Length == 0)
        {
            Extend(mixer);
        }

        return mixer;
    }

    public static AudioMixerGroup Group(GameEngine engine, string name) => Get(engine).FindMatchingGroups(name)[0];

    private static void Extend(AudioMixer mixer)
    {
        var gameSfx = mixer.FindMatchingGroups(GameMixers.GameSfx)[0];
        var ui = mixer.FindMatchingGroups(GameMixers.Ui)[0];
        var music = mixer.FindMatchingGroups(GameMixers.Music)[0];
        mixer.ExposeVolume(StageSfxParameter, gameSfx);
        mixer.ExposeVolume(AudioManager.mainVolumeParam, mixer.Master);
        mixer.ExposeVolume(AudioManager.sfxVolumeParam, mixer.AddGroup(Sfx, gameSfx));
        mixer.ExposeVolume(AudioManager.uiVolumeParam, mixer.AddGroup(UiSfx, ui));
        mixer.ExposeVolume(AudioManager.musicVolumeParam, mixer.AddGroup(MenuMusic, music));
    }
}
