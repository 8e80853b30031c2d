namespace FlipHaul.Screens;

/// <summary>
/// Set-up and tear-down of a panel that may start switched off and so gets no creation moment of
/// its own; a <see cref="DisabledUI"/> above it calls these.
/// </summary>
public interface IDisabledUI
{
    void Setup();

    void OnDestruction();
}
