using Engine.Audio;
using Engine.Core;
using Engine.Desktop;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using FlipHaul.Driving;
using FlipHaul.Identity;

namespace FlipHaul.Menu;

/// <summary>
/// The stage's pause menu: stops game time and every sound, hides the driving controls, and
/// offers resume, restart, back to the menu and the settings.
/// </summary>
public sealed class Pause : Component
{
    public const string SettingMenu = "SettingMenu";
    public const string Controller = "Controller";
    public const string PrivacyPolicyAddress = "https://fliphaul.example.org/privacy";

    /// <summary>The scene loader the restart goes through; the engine's own when not set.</summary>
    public SceneManager? MySceneLoader;

    public bool IsPaused { get; private set; }

    /// <summary>The dialog's first button: it takes the selection while paused, so no focus ring stays on the pause button.</summary>
    public Selectable? FirstButton;

    public void Pausing()
    {
        IsPaused = true;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        Views.Show(ViewManager.DefaultCategory, SettingMenu);
        Views.Hide(ViewManager.DefaultCategory, Controller);
        SetControls(false);
        var byKeys = InputSystem.Current?.LastUsedDevice is InputDevice.Keyboard or InputDevice.Gamepad;
        UISystem.Of(Engine).Select(FirstButton, showFocus: byKeys);
    }

    public void Resume()
    {
        IsPaused = false;
        AudioListener.Pause = false;
        Time.TimeScale = 1f;
        Views.Hide(ViewManager.DefaultCategory, SettingMenu);
        Views.Show(ViewManager.DefaultCategory, Controller);
        SetControls(true);
        UISystem.Of(Engine).Select(null);
    }

    /// <summary>Plays the stage on screen again, whichever way it was opened (menu or a named scene).</summary>
    public void restart()
    {
        Unfreeze();
        var scenes = MySceneLoader ?? Engine.Scenes;
        scenes.LoadSceneAsync(Engine.Scenes.ActiveSceneIndex);
    }

    /// <summary>Shows the loading view; the stage's way back then loads the menu.</summary>
    public void Exit()
    {
        Views.Show(ViewManager.DefaultCategory, "LoadingMenu");
        Unfreeze();
        Engine.Scenes.LoadSceneAsync(BuildIndices.Menu);
    }

    public void UserSetting() => Views.Show(ViewManager.DefaultCategory, "UserSetup");

    public void PrivacyPolicy() => Browser.Open(PrivacyPolicyAddress);

    /// <summary>Pause toggles with the pause action (Escape, the gamepad's start button).</summary>
    protected override void Update()
    {
        var input = InputSystem.Current;
        if (input is null || Engine.Scenes.IsLoading)
        {
            return;
        }

        var hud = Engine.FindFirst<UIScriptSolo>();
        if (hud is not null && hud.FinishMenuShown)
        {
            return;
        }

        if (input.Actions[InputActionNames.Pause].WasPressedThisFrame)
        {
            if (IsPaused)
            {
                Resume();
            }
            else
            {
                Pausing();
            }
        }
    }

    protected override void Start() => WindowScreen.FocusChanged += OnFocusChanged;

    protected override void OnDestroy()
    {
        if (Engine is not null)
        {
            WindowScreen.FocusChanged -= OnFocusChanged;
        }

        Unfreeze();
    }

    /// <summary>A drive stops when the player turns to another window (a stage is a solo drive; an online race has no pause).</summary>
    private void OnFocusChanged(bool focused)
    {
        var hud = Engine.FindFirst<UIScriptSolo>();
        if (!focused && !IsPaused && !Engine.Scenes.IsLoading && !(hud is not null && hud.FinishMenuShown))
        {
            Engine.Log.Info("Paused: the window lost the focus");
            Pausing();
        }
    }

    private Screen WindowScreen => RenderSystem.Of(Engine).Screen;

    /// <summary>Leaving a paused stage must not leave the next scene frozen or silent.</summary>
    private void Unfreeze()
    {
        if (Engine is null)
        {
            return;
        }

        Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }

    private void SetControls(bool shown)
    {
        if (Engine.FindFirst<CarControllerSolo>()?.Hud is { } controls && controls)
        {
            controls.GameObject.SetActive(shown);
        }
    }

    private ViewManager Views => ViewManager.Of(Engine);
}
