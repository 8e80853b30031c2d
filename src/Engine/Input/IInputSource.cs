namespace Engine.Input;

/// <summary>
/// Where the input system gets its state: the window backend, or a scripted source in tests.
/// Polled once at the start of each frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the state of this moment into a cleared frame.</summary>
    void Poll(InputFrame frame);

    string GetClipboardText();

    void SetClipboardText(string text);
}
