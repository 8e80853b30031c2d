using Engine.Core;

namespace FlipHaul.Screens;

/// <summary>Marks the screen that has focus when the menu starts: it becomes the first screen of the chain.</summary>
public sealed class MainUIScreen : Component
{
    protected override void Awake() => UIScreen.Focus(GetComponent<UIScreen>());
}
