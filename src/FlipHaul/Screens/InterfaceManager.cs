using Engine.Core;
using FlipHaul.Audio;
using FlipHaul.Caching;

namespace FlipHaul.Screens;

/// <summary>
/// The interface hub kept across scenes: opens the pause menu and the profile check, quits the
/// game and forwards the volume sliders to the audio manager (found in the loaded objects when
/// not set).
/// </summary>
public sealed class InterfaceManager : Singleton<InterfaceManager>
{
    public IProfileSetup? profileSetup;

    public UIScreen? pauseMenu;

    public IVolumeControl? volumes;

    public void OpenProfile()
    {
        if (IsPresent(profileSetup))
        {
            profileSetup!.AssertProfileSetup();
        }
    }

    public void OpenPauseMenu()
    {
        if (pauseMenu is not null && !ReferenceEquals(UIScreen.ActiveOn(Engine), pauseMenu))
        {
            UIScreen.Focus(pauseMenu);
        }
    }

    public void Quit() => Engine.Quit();

    public void SetVolumeMaster(float value) => Volumes()?.SetVolumeMaster(value);

    public void SetVolumeSFX(float value) => Volumes()?.SetVolumeSFX(value);

    public void SetVolumeUI(float value) => Volumes()?.SetVolumeUI(value);

    public void SetVolumeMusic(float value) => Volumes()?.SetVolumeMusic(value);

    private IVolumeControl? Volumes()
    {
        if (!IsPresent(volumes))
        {
            volumes = Engine.FindFirst<IVolumeControl>(includeInactive: true);
        }

        return volumes;
    }

    /// <summary>A partner that was a component counts as gone once destroyed.</summary>
    private static bool IsPresent(object? partner) => partner is not null && (partner is not EngineObject obj || EngineObject.IsAlive(obj));
}
