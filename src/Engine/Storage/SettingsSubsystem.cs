using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Puts a settings store into the frame: changes made during a frame are written together at its
/// end, and whatever is left at shutdown. One write per frame at most, however many values change.
/// </summary>
public sealed class SettingsSubsystem : EngineSubsystem
{
    public SettingsSubsystem(SettingsStore store)
    {
        Store = store;
        Store.WriteMode = SettingsWriteMode.EndOfFrame;
    }

    public SettingsStore Store { get; }

    protected internal override void EndFrame() => Store.Flush();

    protected internal override void Shutdown() => Store.Save();
}
