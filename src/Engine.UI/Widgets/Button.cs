namespace Engine.UI;

/// <summary>
/// A push button. <see cref="OnPress"/> fires when the first pointer presses it and
/// <see cref="OnRelease"/> when the last one lets go, wherever it is; <see cref="OnClick"/>
/// fires for a release over the button, and for submit from keyboard or gamepad.
/// </summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;

    public event Action? OnPress;

    public event Action? OnRelease;

    /// <summary>Clicks the button from code, as a player would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            OnClick?.Invoke();
        }
    }

    protected internal override void OnSubmit() => Click();

    protected override void OnPressStarted(UIPointerEvent pointer) => OnPress?.Invoke();

    protected override void OnPressEnded() => OnRelease?.Invoke();

    protected override void OnClicked() => OnClick?.Invoke();
}
