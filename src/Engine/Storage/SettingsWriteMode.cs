namespace Engine.Storage;

/// <summary>When a <see cref="SettingsStore"/> writes its file.</summary>
public enum SettingsWriteMode
{
    /// <summary>Every change is written before the setter returns.</summary>
    WriteThrough = 0,

    /// <summary>Changes are written by <see cref="SettingsStore.Save"/>, which the <see cref="SettingsSubsystem"/> calls at the end of every frame and at shutdown.</summary>
    EndOfFrame = 1,
}
