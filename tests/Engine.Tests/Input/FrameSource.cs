using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>A source that writes each poll with a function, to show what a backend may report.</summary>
internal sealed class FrameSource(Action<InputFrame, int> write) : IInputSource
{
    public int Polls { get; private set; }

    public void Poll(InputFrame frame) => write(frame, Polls++);

    public string GetClipboardText() => string.Empty;

    public void SetClipboardText(string text)
    {
    }
}
