using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// A choice among text options. A click or submit opens the list over everything else; picking
/// an option there selects it and closes the list. Setting <see cref="Value"/> to another index
/// raises <see cref="OnValueChanged"/>; with no options the value stays 0.
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = [];
    private DropdownList? _list;
    private int _value;

    public event Action<int>? OnValueChanged;

    public IReadOnlyList<string> Options => _options;

    /// <summary>Shows the selected option's text (optional).</summary>
    public Label? CaptionText { get; set; }

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => _list?.IsOpen ?? false;

    /// <summary>How many options the open list shows before it scrolls.</summary>
    public int MaxVisibleOptions { get; set; } = 6;

    public Color ListColor { get; set; } = new(0.13f, 0.15f, 0.2f);

    public Color HighlightColor { get; set; } = new(0.25f, 0.45f, 0.85f);

    public Color OptionTextColor { get; set; } = Color.White;

    public Color ArrowColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options.Select(o => o ?? string.Empty));
        RefreshShownValue();
    }

    public void AddOption(string option) => AddOptions([option]);

    /// <summary>Removes every option; the value goes back to 0 without a change event.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        Hide();
        RefreshShownValue();
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void RefreshShownValue()
    {
        if (CaptionText is not null)
        {
            CaptionText.Text = _value < _options.Count ? _options[_value] : string.Empty;
        }
    }

    /// <summary>Opens the list (when interactable and there is something to choose).</summary>
    public void Show()
    {
        if (!IsInteractable || _options.Count == 0)
        {
            return;
        }

        _list ??= new DropdownList(this);
        _list.Open();
    }

    public void Hide() => _list?.ClosePopup();

    internal float OptionFontSize => CaptionText?.FontSize ?? 22f;

    protected internal override void OnSubmit() => Show();

    protected override void OnClicked()
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected override void OnBecameNonInteractable()
    {
        base.OnBecameNonInteractable();
        Hide();
    }

    /// <summary>A list whose dropdown got locked (its view started hiding, a group turned it off) closes.</summary>
    protected internal override void OnAfterLayout()
    {
        base.OnAfterLayout();
        if (IsExpanded && !IsInteractable)
        {
            Hide();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnPaintOverChildren(UIPaintContext context)
    {
        // A chevron at the right edge marks the widget as a list.
        var r = Rect;
        var size = MathF.Min(10f, r.Height * 0.2f);
        var center = new Vec2(r.XMax - size * 2.2f, r.Center.Y);
        var color = context.Fade(ArrowColor * StateTint);
        var thickness = 2.5f * context.Scale;
        context.Painter.DrawLine(context.ToScreen(center + new Vec2(-size, size * 0.5f)), context.ToScreen(center + new Vec2(0f, -size * 0.5f)), thickness, color);
        context.Painter.DrawLine(context.ToScreen(center + new Vec2(0f, -size * 0.5f)), context.ToScreen(center + new Vec2(size, size * 0.5f)), thickness, color);
    }

    internal void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        if (_options.Count == 0)
        {
            return;
        }

        var clamped = Math.Clamp(value, 0, _options.Count - 1);
        if (clamped == _value)
        {
            return;
        }

        _value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged?.Invoke(clamped);
        }
    }
}
