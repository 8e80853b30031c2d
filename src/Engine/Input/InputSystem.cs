using Engine.Core;
using Engine.Mathematics;

namespace Engine.Input;

/// <summary>
/// The input of the current frame: keyboard, typed text, mouse, touches, gamepads, named axes
/// and actions. It takes its state from an <see cref="IInputSource"/> once, at the start of each
/// frame, so every component sees the same input for the whole frame.
/// </summary>
public sealed class InputSystem : EngineSubsystem
{
    private readonly InputFrame _frame = new();
    private readonly ButtonStates<Key> _keys = new();
    private readonly HashSet<Key> _repeatedKeys = [];
    private readonly ButtonStates<MouseButton> _mouseButtons = new();
    private readonly ButtonStates<string> _virtualButtons = new();
    private readonly HashSet<string> _virtualHeld = new(StringComparer.Ordinal);
    private readonly TouchTracker _touches = new();
    private readonly List<Pointer> _pointers = [];
    private readonly GamepadState[] _gamepads;
    private readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedAxes = new(StringComparer.Ordinal);
    private readonly HashSet<object> _keyboardClaims = new(ReferenceEqualityComparer.Instance);
    private bool _sourceFailing;
    private bool _hasMousePosition;
    private float _stickDeadZone = 0.2f;
    private float _triggerDeadZone = 0.05f;
    private float _axisPressPoint = 0.5f;

    public InputSystem(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
        _gamepads = Enumerable.Range(0, InputFrame.MaxGamepads).Select(i => new GamepadState(i)).ToArray();
        Actions = InputActionMap.CreateDefault(this);
        AddAxis(InputAxis.CreateHorizontal());
        AddAxis(InputAxis.CreateVertical());
    }

    /// <summary>The input system of the engine running on this thread, if it has one.</summary>
    public static InputSystem? Current => GameEngine.Current?.GetSubsystem<InputSystem>();

    public IInputSource Source { get; set; }

    public InputActionMap Actions { get; }

    public IReadOnlyCollection<InputAxis> Axes => _axes.Values;

    /// <summary>The device that last gave a press, a typed character, a mouse move or a touch.</summary>
    public InputDevice LastUsedDevice { get; private set; }

    // ---- keyboard and text

    public bool GetKey(Key key) => _keys.IsHeld(key);

    /// <summary>
    /// True while something (an open chat line) has claimed the keyboard for typing: the keyboard
    /// bindings of actions then read as released, so typed letters do not drive or pause. Keys,
    /// typed text and every other kind of binding read as usual.
    /// </summary>
    public bool KeyboardClaimed => _keyboardClaims.Count > 0;

    /// <summary>Claims the keyboard for typing until <see cref="ReleaseKeyboard"/> with the same owner.</summary>
    public void ClaimKeyboard(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _keyboardClaims.Add(owner);
    }

    public void ReleaseKeyboard(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _keyboardClaims.Remove(owner);
    }

    public bool GetKeyDown(Key key) => _keys.WentDown(key);

    public bool GetKeyUp(Key key) => _keys.WentUp(key);

    /// <summary>True when the key went down this frame and on each of the system's key repeats, for text editing.</summary>
    public bool GetKeyRepeat(Key key) => _repeatedKeys.Contains(key);

    public bool AnyKey => _keys.Held.Count > 0;

    public bool AnyKeyDown => _keys.Down.Count > 0;

    public IReadOnlySet<Key> KeysDown => _keys.Down;

    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public bool AltHeld => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    /// <summary>The characters typed this frame, in order, with control characters left out.</summary>
    public string TypedText { get; private set; } = string.Empty;

    public string ClipboardText
    {
        get => Source.GetClipboardText();
        set => Source.SetClipboardText(value ?? string.Empty);
    }

    // ---- mouse

    public bool MousePresent { get; private set; } = true;

    /// <summary>Window pixels from the top-left corner, y down.</summary>
    public Vec2 MousePosition { get; private set; }

    public Vec2 MousePositionYUp => ToYUp(MousePosition);

    public Vec2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame; y positive is the wheel turned away from the user.</summary>
    public Vec2 ScrollDelta { get; private set; }

    public bool GetMouseButton(MouseButton button) => _mouseButtons.IsHeld(button);

    public bool GetMouseButtonDown(MouseButton button) => _mouseButtons.WentDown(button);

    public bool GetMouseButtonUp(MouseButton button) => _mouseButtons.WentUp(button);

    public int ScreenWidth => _frame.ScreenWidth;

    public int ScreenHeight => _frame.ScreenHeight;

    /// <summary>Turns a window point (y down) into one measured from the bottom edge (y up), and back.</summary>
    public Vec2 ToYUp(Vec2 windowPoint) => new(windowPoint.X, ScreenHeight - windowPoint.Y);

    // ---- touches and pointers

    /// <summary>When set, the left mouse button also shows up as touch id -1 in <see cref="Touches"/>.</summary>
    public bool MouseActsAsTouch { get; set; }

    /// <summary>Fingers down this frame, and those lifted since the last frame (phase Ended or Canceled).</summary>
    public IReadOnlyList<Touch> Touches => _touches.Touches;

    public int TouchCount => _touches.Touches.Count;

    public bool TryGetTouch(int id, out Touch touch)
    {
        foreach (var candidate in _touches.Touches)
        {
            if (candidate.Id == id)
            {
                touch = candidate;
                return true;
            }
        }

        touch = default;
        return false;
    }

    /// <summary>The mouse (id -1, when present) and every touch, for pointer-driven UI.</summary>
    public IReadOnlyList<Pointer> Pointers => _pointers;

    // ---- gamepads

    public IReadOnlyList<GamepadState> Gamepads => _gamepads;

    public bool AnyGamepadConnected => _gamepads.Any(g => g.IsConnected);

    public GamepadState GetGamepad(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _gamepads.Length);
        return _gamepads[index];
    }

    /// <summary>Stick deflection (0..0.95) under which a stick reads 0.</summary>
    public float StickDeadZone
    {
        get => _stickDeadZone;
        set => _stickDeadZone = ClampSetting(value, 0.95f);
    }

    public float TriggerDeadZone
    {
        get => _triggerDeadZone;
        set => _triggerDeadZone = ClampSetting(value, 0.95f);
    }

    /// <summary>How far a trigger or stick direction must go to count as held (0.05..1).</summary>
    public float AxisPressPoint
    {
        get => _axisPressPoint;
        set => _axisPressPoint = Math.Max(0.05f, ClampSetting(value, 1f));
    }

    // ---- virtual buttons

    /// <summary>Holds or lets go of a named button (an on-screen control); seen from the next frame on.</summary>
    public void SetVirtualButton(string name, bool held)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (held)
        {
            _virtualHeld.Add(name);
        }
        else
        {
            _virtualHeld.Remove(name);
        }
    }

    public bool GetVirtualButton(string name) => _virtualButtons.IsHeld(name);

    // ---- axes

    /// <summary>The smoothed value of a named axis, -1..1; an unknown name logs an error once and reads 0.</summary>
    public float GetAxis(string name) => FindAxis(name)?.Value ?? 0f;

    /// <summary>The unsmoothed value: -1, 0 or 1 from keys, or the stick's value after its dead zone.</summary>
    public float GetAxisRaw(string name) => FindAxis(name)?.RawValue ?? 0f;

    public bool TryGetAxis(string name, out InputAxis axis) => _axes.TryGetValue(name, out axis!);

    /// <summary>Adds an axis, or replaces the one with the same name.</summary>
    public InputAxis AddAxis(InputAxis axis)
    {
        _axes[axis.Name] = axis;
        _reportedAxes.Remove(axis.Name);
        return axis;
    }

    public bool RemoveAxis(string name) => _axes.Remove(name);

    // ---- rebinding

    /// <summary>
    /// The first control the player started to use this frame (a key, mouse or gamepad button,
    /// or a stick or trigger pushed past the press point), for "press a key" rebinding screens.
    /// </summary>
    public bool TryGetNewBinding(out InputBinding binding)
    {
        binding = default;
        if (_keys.Down.Count > 0)
        {
            binding = InputBinding.FromKey(_keys.Down.Min());
            return true;
        }

        if (_mouseButtons.Down.Count > 0)
        {
            binding = InputBinding.FromMouse(_mouseButtons.Down.Min());
            return true;
        }

        foreach (var pad in _gamepads.Where(p => p.IsConnected))
        {
            if (TryGetNewGamepadBinding(pad, out binding))
            {
                return true;
            }
        }

        return false;
    }

    // ---- frame

    protected internal override void BeginFrame()
    {
        PollSource();
        var now = Engine.Time.RealtimeAsDouble;
        ReadKeyboard(now);
        ReadMouse(now);
        ReadTouches();
        ReadGamepads(now);
        _virtualButtons.Update(_virtualHeld, [], now);
        foreach (var axis in _axes.Values)
        {
            axis.Update(this, Engine.Time.UnscaledDeltaTime);
        }

        BuildPointers();
        NoteLastDevice();
    }

    protected internal override void Shutdown()
    {
        _frame.Clear();
        _touches.Clear();
    }

    internal bool IsBindingHeld(InputBinding binding, bool previous) => binding.Kind switch
    {
        InputBindingKind.Key => !KeyboardClaimed && (previous ? _keys.WasHeldBefore(binding.Key) : _keys.IsHeld(binding.Key)),
        InputBindingKind.Mouse => previous ? _mouseButtons.WasHeldBefore(binding.MouseButton) : _mouseButtons.IsHeld(binding.MouseButton),
        InputBindingKind.GamepadButton => _gamepads.Any(p => previous ? p.WasButtonHeldBefore(binding.GamepadButton) : p.GetButton(binding.GamepadButton)),
        InputBindingKind.GamepadAxis => _gamepads.Any(p => p.DirectionValue(binding.Axis, binding.Direction, previous) >= AxisPressPoint),
        _ => previous ? _virtualButtons.WasHeldBefore(binding.VirtualName) : _virtualButtons.IsHeld(binding.VirtualName),
    };

    internal bool BindingWentDown(InputBinding binding) => binding.Kind switch
    {
        InputBindingKind.Key => !KeyboardClaimed && _keys.WentDown(binding.Key),
        InputBindingKind.Mouse => _mouseButtons.WentDown(binding.MouseButton),
        InputBindingKind.GamepadButton => _gamepads.Any(p => p.GetButtonDown(binding.GamepadButton)),
        InputBindingKind.GamepadAxis => IsBindingHeld(binding, previous: false) && !IsBindingHeld(binding, previous: true),
        _ => _virtualButtons.WentDown(binding.VirtualName),
    };

    internal float BindingValue(InputBinding binding) => binding.Kind switch
    {
        InputBindingKind.GamepadButton => _gamepads.Max(p => p.ButtonValue(binding.GamepadButton)),
        InputBindingKind.GamepadAxis => _gamepads.Max(p => p.DirectionValue(binding.Axis, binding.Direction, previous: false)),
        _ => IsBindingHeld(binding, previous: false) ? 1f : 0f,
    };

    /// <summary>Real seconds the longest-held of an action's bindings has been held.</summary>
    internal double BindingsHeldFor(InputAction action)
    {
        var now = Engine.Time.RealtimeAsDouble;
        return action.Bindings.Select(b => BindingHeldFor(b, now)).DefaultIfEmpty(0d).Max();
    }

    private double BindingHeldFor(InputBinding binding, double now) => binding.Kind switch
    {
        InputBindingKind.Key => _keys.HeldFor(binding.Key, now),
        InputBindingKind.Mouse => _mouseButtons.HeldFor(binding.MouseButton, now),
        InputBindingKind.GamepadButton => _gamepads.Max(p => p.ButtonHeldFor(binding.GamepadButton, now)),
        InputBindingKind.GamepadAxis => _gamepads.Max(p => p.DirectionHeldFor(binding.Axis, binding.Direction, now)),
        _ => _virtualButtons.HeldFor(binding.VirtualName, now),
    };

    private static float ClampSetting(float value, float max) => float.IsFinite(value) ? Math.Clamp(value, 0f, max) : 0f;

    private InputAxis? FindAxis(string name)
    {
        if (_axes.TryGetValue(name, out var axis))
        {
            return axis;
        }

        if (_reportedAxes.Add(name))
        {
            Engine?.Log.Error($"There is no input axis named '{name}'; it reads 0.");
        }

        return null;
    }

    private void PollSource()
    {
        _frame.Clear();
        try
        {
            Source.Poll(_frame);
            _sourceFailing = false;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Nothing stays stuck down while the source fails; the error is logged once per failure run.
            _frame.Clear();
            if (!_sourceFailing)
            {
                Engine.Log.Error($"The input source {Source.GetType().Name} failed, all input is released: {ex.GetType().Name}: {ex.Message}");
            }

            _sourceFailing = true;
        }
    }

    private void ReadKeyboard(double now)
    {
        _keys.Update(_frame.HeldKeys, _frame.PressedKeys, now);
        _repeatedKeys.Clear();
        _repeatedKeys.UnionWith(_keys.Down);
        _repeatedKeys.UnionWith(_frame.RepeatedKeys);
        TypedText = string.Concat(_frame.Text.Where(c => !char.IsControl(c)));
    }

    private void ReadMouse(double now)
    {
        MousePresent = _frame.MousePresent;
        var position = _frame.MousePosition;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            position = MousePosition;
        }

        MouseDelta = _hasMousePosition ? position - MousePosition : Vec2.Zero;
        MousePosition = position;
        _hasMousePosition = true;
        var scroll = _frame.Scroll;
        ScrollDelta = float.IsFinite(scroll.X) && float.IsFinite(scroll.Y) ? scroll : Vec2.Zero;
        _mouseButtons.Update(MousePresent ? _frame.HeldMouseButtons : [], MousePresent ? _frame.PressedMouseButtons : [], now);
    }

    private void ReadTouches()
    {
        IEnumerable<TouchSample> samples = _frame.Touches.Where(t => t.Id != Pointer.MouseId);
        if (MouseActsAsTouch && MousePresent && _mouseButtons.IsHeld(MouseButton.Left))
        {
            samples = samples.Append(new TouchSample(Pointer.MouseId, MousePosition));
        }

        _touches.Update(samples, _frame.CanceledTouches);
    }

    private void ReadGamepads(double now)
    {
        var settings = new GamepadSettings(StickDeadZone, TriggerDeadZone, AxisPressPoint);
        for (var i = 0; i < _gamepads.Length; i++)
        {
            _gamepads[i].Update(_frame.Gamepad(i), settings, now);
        }
    }

    private void BuildPointers()
    {
        _pointers.Clear();
        if (MousePresent)
        {
            _pointers.Add(new Pointer(
                Pointer.MouseId,
                MousePosition,
                MouseDelta,
                Pressed: _mouseButtons.WentDown(MouseButton.Left),
                Held: _mouseButtons.IsHeld(MouseButton.Left),
                Released: _mouseButtons.WentUp(MouseButton.Left),
                Canceled: false));
        }

        foreach (var touch in _touches.Touches.Where(t => t.Id != Pointer.MouseId))
        {
            var lifted = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            _pointers.Add(new Pointer(
                touch.Id,
                touch.Position,
                touch.Delta,
                Pressed: touch.Phase == TouchPhase.Began,
                Held: !lifted,
                Released: lifted,
                Canceled: touch.Phase == TouchPhase.Canceled));
        }
    }

    private void NoteLastDevice()
    {
        if (_keys.Down.Count > 0 || TypedText.Length > 0)
        {
            LastUsedDevice = InputDevice.Keyboard;
        }
        else if (_gamepads.Any(p => p.ButtonsDown.Count > 0 || p.LeftStick != Vec2.Zero || p.RightStick != Vec2.Zero))
        {
            LastUsedDevice = InputDevice.Gamepad;
        }
        else if (_touches.AnyBegan)
        {
            LastUsedDevice = InputDevice.Touch;
        }
        else if (_mouseButtons.Down.Count > 0 || MouseDelta != Vec2.Zero || ScrollDelta != Vec2.Zero)
        {
            LastUsedDevice = InputDevice.Mouse;
        }
    }

    private bool TryGetNewGamepadBinding(GamepadState pad, out InputBinding binding)
    {
        binding = default;
        if (pad.ButtonsDown.Count > 0)
        {
            binding = InputBinding.FromGamepad(pad.ButtonsDown.Min());
            return true;
        }

        foreach (var axis in Enum.GetValues<GamepadAxis>())
        {
            foreach (var direction in Enum.GetValues<AxisDirection>())
            {
                var candidate = InputBinding.FromGamepadAxis(axis, direction);
                if (pad.DirectionValue(axis, direction, previous: false) >= AxisPressPoint
                    && pad.DirectionValue(axis, direction, previous: true) < AxisPressPoint)
                {
                    binding = candidate;
                    return true;
                }
            }
        }

        return false;
    }
}
