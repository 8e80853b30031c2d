using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Input given by code: what is pressed, moved, typed or navigated before a frame is seen by
/// the UI in that frame. Used by tests, tools and demo recordings.
/// </summary>
public sealed class ScriptedUIInput : IUIInputSource
{
    private readonly Dictionary<int, ScriptedPointer> _pointers = [];
    private readonly HashSet<UIKey> _held = [];
    private readonly List<UIKey> _pressed = [];
    private readonly List<int> _lifted = [];
    private string _typed = string.Empty;
    private UINavigation _navigation;

    /// <summary>Puts a finger (or the mouse button, id -1) down; it stays held until released.</summary>
    public void Press(int id, Vec2 position)
    {
        var pointer = Get(id);
        pointer.Position = position;
        pointer.Pressed = true;
        pointer.Held = true;
    }

    public void Move(int id, Vec2 position) => Get(id).Position = position;

    public void Release(int id)
    {
        if (_pointers.TryGetValue(id, out var pointer) && pointer.Held)
        {
            pointer.Held = false;
            pointer.Released = true;
        }
    }

    /// <summary>A press and a release in the same frame.</summary>
    public void Tap(int id, Vec2 position)
    {
        Press(id, position);
        Release(id);
    }

    /// <summary>The touch was taken by the system (a call, a gesture) without a release.</summary>
    public void Cancel(int id)
    {
        if (_pointers.TryGetValue(id, out var pointer))
        {
            pointer.Held = false;
            pointer.Canceled = true;
        }
    }

    /// <summary>Moves the mouse without pressing, for hovering.</summary>
    public void Hover(Vec2 position) => Get(UIPointer.MouseId).Position = position;

    public void Scroll(Vec2 position, float wheel)
    {
        var mouse = Get(UIPointer.MouseId);
        mouse.Position = position;
        mouse.Scroll = new Vec2(0f, wheel);
    }

    /// <summary>A key that goes down in the next frame (held keys such as Shift stay down until let go).</summary>
    public void PressKey(UIKey key) => _pressed.Add(key);

    public void HoldKey(UIKey key, bool held)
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

    public void Type(string text) => _typed += text;

    public void Navigate(int x, int y) => _navigation = _navigation with { MoveX = x, MoveY = y };

    public void Submit() => _navigation = _navigation with { Submit = true };

    public void CancelNavigation() => _navigation = _navigation with { Cancel = true };

    public void Fill(UIInputFrame frame)
    {
        frame.Clear();
        foreach (var (id, p) in _pointers)
        {
            frame.Pointers.Add(new UIPointer(id, p.Position, p.Pressed, p.Held, p.Released, p.Canceled, p.Scroll));
            p.Pressed = false;
            p.Released = false;
            p.Scroll = Vec2.Zero;
        }

        ForgetLiftedFingers();

        foreach (var key in _held)
        {
            frame.Hold(key, true);
        }

        foreach (var key in _pressed)
        {
            frame.Press(key);
        }

        frame.TypedText = _typed;
        frame.Navigation = _navigation;
        _pressed.Clear();
        _typed = string.Empty;
        _navigation = default;
        if (_pointers.TryGetValue(UIPointer.MouseId, out var mouse))
        {
            mouse.Canceled = false;
        }
    }

    private void ForgetLiftedFingers()
    {
        _lifted.Clear();
        foreach (var (id, p) in _pointers)
        {
            if (id != UIPointer.MouseId && !p.Held)
            {
                _lifted.Add(id);
            }
        }

        foreach (var id in _lifted)
        {
            _pointers.Remove(id);
        }
    }

    private ScriptedPointer Get(int id)
    {
        if (!_pointers.TryGetValue(id, out var pointer))
        {
            pointer = new ScriptedPointer();
            _pointers[id] = pointer;
        }

        return pointer;
    }

    private sealed class ScriptedPointer
    {
        public Vec2 Position;
        public bool Pressed;
        public bool Held;
        public bool Released;
        public bool Canceled;
        public Vec2 Scroll;
    }
}
