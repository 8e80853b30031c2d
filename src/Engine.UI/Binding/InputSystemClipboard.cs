using Engine.Input;

namespace Engine.UI;

/// <summary>The system clipboard through the engine's input.</summary>
public sealed class InputSystemClipboard(InputSystem input) : IUIClipboard
{
    public string Text
    {
        get => input.ClipboardText;
        set => input.ClipboardText = value ?? string.Empty;
    }
}
