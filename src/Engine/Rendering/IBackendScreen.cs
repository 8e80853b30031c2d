namespace Engine.Rendering;

/// <summary>
/// The seam between the platform-free engine and a window backend (the desktop one, or any other):
/// what a backend tells the engine about the window it drives, beyond the public
/// <see cref="Screen.SetSize"/> it calls every frame. The engine grants backends nothing else, so a
/// backend is built on the same public surface as a game. Game code never needs this.
/// </summary>
public interface IBackendScreen
{
    /// <summary>
    /// Records the window's real full-screen state without asking for a switch (so
    /// <see cref="Screen.FullScreenChanged"/> is not raised): after the backend switched, or
    /// when the user switched with the system's own controls.
    /// </summary>
    void ReportFullScreen(bool fullScreen);

    /// <summary>Records whether the window has the keyboard focus; a change raises <see cref="Screen.FocusChanged"/>.</summary>
    void ReportFocus(bool focused);
}
