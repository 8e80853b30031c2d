namespace Engine.UI;

/// <summary>What the UI reads in one frame. An input source fills it at the start of every frame.</summary>
public sealed class UIInputFrame
{
    private readonly HashSet<UIKey> _pressed = [];
    private readonly HashSet<UIKey> _held = [];

    public List<UIPointer> Pointers { get; } = [];

    /// <summary>Keys that went down this frame, key repeats included.</summary>
    public IReadOnlySet<UIKey> PressedKeys => _pressed;

    public IReadOnlySet<UIKey> HeldKeys => _held;

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; set; } = string.Empty;

    public UINavigation Navigation { get; set; }

    public bool Shift => _held.Contains(UIKey.Shift);

    public bool Control => _held.Contains(UIKey.Control);

    public bool WasPressed(UIKey key) => _pressed.Contains(key);

    public void Press(UIKey key) => _pressed.Add(key);

    public void Hold(UIKey key, bool held)
    {
        if (held)
        {
            _held.Add(key);
        }
        else
        {
            _held.Remove(key);
        }
    }

    public void Clear()
    {
        Pointers.Clear();
        _pressed.Clear();
        _held.Clear();
        TypedText = string.Empty;
        Navigation = default;
    }
}
