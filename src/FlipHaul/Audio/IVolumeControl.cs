namespace FlipHaul.Audio;

/// <summary>The audio manager's volume setters, which the menu's volume sliders reach through the interface hub.</summary>
public interface IVolumeControl
{
    void SetVolumeMaster(float value);

    void SetVolumeSFX(float value);

    void SetVolumeUI(float value);

    void SetVolumeMusic(float value);
}
