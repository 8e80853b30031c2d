using System.Text;
using Engine.Mathematics;

namespace Engine.Input;

/// <summary>
/// What an input source saw since the previous poll: what is held now, plus the presses that
/// happened in between (so a key tapped and let go between two frames still counts).
/// </summary>
public sealed class InputFrame
{
    public const int MaxGamepads = 4;

    private readonly HashSet<Key> _heldKeys = [];
    private readonly List<Key> _pressedKeys = [];
    private readonly List<Key> _repeatedKeys = [];
    private readonly StringBuilder _text = new();
    private readonly HashSet<MouseButton> _heldMouseButtons = [];
    private readonly List<MouseButton> _pressedMouseButtons = [];
    private readonly List<TouchSample> _touches = [];
    private readonly HashSet<int> _canceledTouches = [];
    private readonly GamepadSample[] _gamepads = [new(), new(), new(), new()];

    public IReadOnlySet<Key> HeldKeys => _heldKeys;

    /// <summary>Keys that went down since the last poll, even if already released again.</summary>
    public IReadOnlyList<Key> PressedKeys => _pressedKeys;

    /// <summary>Keys the system's key repeat fired for since the last poll.</summary>
    public IReadOnlyList<Key> RepeatedKeys => _repeatedKeys;

    public string Text => _text.ToString();

    /// <summary>False on a device without a mouse; the mouse is then left out of the pointers.</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>Window pixels from the top-left corner, y down.</summary>
    public Vec2 MousePosition { get; set; }

    public IReadOnlySet<MouseButton> HeldMouseButtons => _heldMouseButtons;

    public IReadOnlyList<MouseButton> PressedMouseButtons => _pressedMouseButtons;

    /// <summary>Wheel movement since the last poll; y positive is the wheel turned away from the user.</summary>
    public Vec2 Scroll { get; set; }

    public IReadOnlyList<TouchSample> Touches => _touches;

    public IReadOnlySet<int> CanceledTouches => _canceledTouches;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public void SetKey(Key key, bool held)
    {
        if (key == Key.None)
        {
            return;
        }

        if (held)
        {
            _heldKeys.Add(key);
        }
        else
        {
            _heldKeys.Remove(key);
        }
    }

    public void AddKeyPress(Key key)
    {
        if (key != Key.None)
        {
            _pressedKeys.Add(key);
        }
    }

    public void AddKeyRepeat(Key key)
    {
        if (key != Key.None)
        {
            _repeatedKeys.Add(key);
        }
    }

    public void AddText(string text) => _text.Append(text);

    public void SetMouseButton(MouseButton button, bool held)
    {
        if (held)
        {
            _heldMouseButtons.Add(button);
        }
        else
        {
            _heldMouseButtons.Remove(button);
        }
    }

    public void AddMouseButtonPress(MouseButton button) => _pressedMouseButtons.Add(button);

    public void AddTouch(int id, Vec2 position) => _touches.Add(new TouchSample(id, position));

    /// <summary>Marks a touch as taken away by the system: it ends as canceled, not as a lift.</summary>
    public void CancelTouch(int id) => _canceledTouches.Add(id);

    public GamepadSample Gamepad(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, MaxGamepads);
        return _gamepads[index];
    }

    public void Clear()
    {
        _heldKeys.Clear();
        _pressedKeys.Clear();
        _repeatedKeys.Clear();
        _text.Clear();
        MousePresent = true;
        MousePosition = Vec2.Zero;
        _heldMouseButtons.Clear();
        _pressedMouseButtons.Clear();
        Scroll = Vec2.Zero;
        _touches.Clear();
        _canceledTouches.Clear();
        foreach (var pad in _gamepads)
        {
            pad.Clear();
        }
    }
}
