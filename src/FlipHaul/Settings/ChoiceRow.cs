using Engine.Core;
using Engine.UI;
using Engine.UI.Text;

namespace FlipHaul.Settings;

/// <summary>
/// A setting with a few values on one button: a click, Enter or the gamepad's A takes the next
/// value and applies it at once; the button always shows the value in effect.
/// </summary>
public sealed class ChoiceRow : Component
{
    public Button? Button;
    public Label? Value;
    public IReadOnlyList<string> Options = [];
    public Func<int> Current = () => 0;
    public Action<int> Choose = _ => { };

    public void Next()
    {
        if (Options.Count == 0)
        {
            return;
        }

        Choose((Math.Max(0, Current()) + 1) % Options.Count);
        Show();
    }

    public void Show()
    {
        if (Value is not null && Options.Count > 0)
        {
            Value.Text = Options[Math.Clamp(Current(), 0, Options.Count - 1)];
        }
    }

    protected override void OnEnable() => Show();

    // Full screen also changes with F11, so the shown value follows what is in effect.
    protected override void LateUpdate() => Show();
}
