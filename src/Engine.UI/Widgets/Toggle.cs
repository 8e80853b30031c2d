/*
 * Holds one boolean that clicks, submits and property writes change through Set. The check mark is
 * not switched there but follows in OnAfterLayout.
 */
namespace Engine.UI;

/// <summary>An on/off switch; a click or submit flips it, and its check mark shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public event Action<bool>? OnValueChanged;

    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnSubmit()
    {
        // OnClicked has no such test because Selectable makes it before calling.
        if (IsInteractable)
        {
            IsOn = !IsOn;
        }
    }

    protected override void OnClicked() => IsOn = !IsOn;

    protected internal override void OnAfterLayout()
    {
        base.OnAfterLayout();
        if (Checkmark is not null)
        {
            Checkmark.Enabled = _isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        // Stored first, so handlers reading IsOn see the new state.
        _isOn = value;
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }
}
