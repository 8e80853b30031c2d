namespace Engine.Rendering;

/// <summary>
/// The window's drawing area in pixels. The desktop backend writes the real size every frame;
/// tests and the headless host set it themselves. Screen points for the camera run from the
/// bottom-left corner with y up; the screen draw list uses the top-left corner with y down.
/// </summary>
public sealed class Screen : IBackendScreen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private bool _fullScreen;

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>Setting it asks the backend to switch the window; the backend reports the real state back.</summary>
    public bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (_fullScreen == value)
            {
                return;
            }

            _fullScreen = value;
            FullScreenChanged?.Invoke();
        }
    }

    /// <summary>Whether the window has the keyboard focus (a headless screen always has it).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when the window gains (true) or loses (false) the focus, as the backend reports it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public event Action<int, int>? Resized;

    /// <summary>Raised when <see cref="FullScreen"/> was set to a new value.</summary>
    public event Action? FullScreenChanged;

    /// <summary>Raised when the game asks for another window size; the backend resizes and reports it with <see cref="SetSize"/>.</summary>
    public event Action<int, int>? SizeRequested;

    /// <summary>Asks the backend for a window of this size (a window, not full screen; the backend fits it to the display).</summary>
    public void RequestSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        SizeRequested?.Invoke(width, height);
    }

    /// <summary>Sets the size in pixels; sizes below one pixel count as one (a minimised window).</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    /// <summary>Turns a point between the camera's convention (y up) and the draw list's (y down).</summary>
    public Mathematics.Vec2 FlipY(Mathematics.Vec2 point) => new(point.X, Height - point.Y);

    /// <inheritdoc/>
    void IBackendScreen.ReportFullScreen(bool fullScreen) => _fullScreen = fullScreen;

    /// <inheritdoc/>
    void IBackendScreen.ReportFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }

        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }
}
