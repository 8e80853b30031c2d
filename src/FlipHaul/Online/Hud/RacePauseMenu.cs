using Engine.Core;
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Session;
using FlipHaul.Screens;

namespace FlipHaul.Online.Hud;

/// <summary>
/// The race's pause screen. An online race does not stop for one player: the screen only offers
/// to resume driving or to leave the session.
/// </summary>
public sealed class RacePauseMenu : UIScreen
{
    public const string LeaveLogLine = "Leaving the session";

    public Button? resumeButton;
    public Button? leaveButton;

    public bool IsOpen => ReferenceEquals(ActiveOn(Engine), this) && GameObject.ActiveSelf;

    /// <summary>Back to the screen before; with none before, the screen simply closes.</summary>
    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        if (previousScreen is not null)
        {
            Back();
        }
        else
        {
            Defocus();
        }

        UISystem.Of(Engine).Select(null);
    }

    public void Leave()
    {
        Log.Info(LeaveLogLine);
        Resume();
        Engine.FindFirst<GameLauncher>()?.LeaveSession();
    }

    protected override void Awake()
    {
        resumeButton?.OnClick += Resume;
        leaveButton?.OnClick += Leave;
    }

    protected override void OnEnable()
    {
        var byKeys = InputSystem.Current?.LastUsedDevice is InputDevice.Keyboard or InputDevice.Gamepad;
        UISystem.Of(Engine).Select(resumeButton, showFocus: byKeys);
    }
}
