using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of the widgets: a component on an object with a <see cref="UI.RectTransform"/>, laid
/// out, drawn and hit by the UI system of its canvas. Subclasses that override Awake call the base.
/// </summary>
public abstract class UIElement : Component
{
    private RectTransform? _rect;
    private UISystem? _ui;

    public RectTransform RectTransform => _rect is not null && !_rect.IsDestroyed ? _rect : (_rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>());

    /// <summary>The element's rectangle in canvas units, from the latest layout.</summary>
    public UIRect Rect => RectTransform.Rect;

    /// <summary>The UI system of this element's engine.</summary>
    public UISystem UI => _ui ??= UISystem.Of(Engine);

    /// <summary>Before the element's rectangle is computed, for elements that place themselves.</summary>
    protected internal virtual void OnBeforeLayout(Canvas canvas)
    {
    }

    /// <summary>After the rectangle is known and before the children are laid out.</summary>
    protected internal virtual void OnAfterLayout()
    {
    }

    /// <summary>Draws the element under its children.</summary>
    protected internal virtual void OnPaint(UIPaintContext context)
    {
    }

    /// <summary>Draws over the children (carets, focus marks).</summary>
    protected internal virtual void OnPaintOverChildren(UIPaintContext context)
    {
    }

    protected override void Awake() => _ = RectTransform;
}
