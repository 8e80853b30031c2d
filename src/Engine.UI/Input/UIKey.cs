namespace Engine.UI;

/// <summary>The keys the widgets react to.</summary>
public enum UIKey
{
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Space,
    Shift,
    Control,
    A,
    C,
    V,
    X,
}
