using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A panel the view manager shows and hides by category and name. Animations run in real time,
/// so menus still move while the game is paused; a hidden view's panel is switched off once its
/// hide animation ends. A fading view drives the canvas group on its panel (added when missing).
/// </summary>
public sealed class UIView : UIElement
{
    private ViewVisibility? _visibility;
    private float _progress;

    public string Category { get; set; } = ViewManager.DefaultCategory;

    public string ViewName { get; set; } = string.Empty;

    public ViewAnimation ShowAnimation { get; set; } = ViewAnimation.Fade;

    public ViewAnimation HideAnimation { get; set; } = ViewAnimation.Fade;

    /// <summary>Seconds of real time a show or hide animation takes.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>
    /// Follows the panel when other code switches it on or off directly: a panel switched on is
    /// visible, one switched off is hidden.
    /// </summary>
    public ViewVisibility Visibility
    {
        get
        {
            var active = GameObject.ActiveSelf;
            var synced = (_visibility, active) switch
            {
                (null, _) => active ? ViewVisibility.Visible : ViewVisibility.Hidden,
                (ViewVisibility.Hidden, true) => ViewVisibility.Visible,
                (not ViewVisibility.Hidden, false) => ViewVisibility.Hidden,
                _ => _visibility.Value,
            };
            if (synced != _visibility)
            {
                _visibility = synced;
                _progress = synced == ViewVisibility.Visible ? 1f : 0f;
            }

            return synced;
        }
    }

    /// <summary>Shown or on its way in.</summary>
    public bool IsVisible => Visibility is ViewVisibility.Visible or ViewVisibility.Showing;

    internal bool IsAnimating => Visibility is ViewVisibility.Showing or ViewVisibility.Hiding;

    internal void Show(bool instant)
    {
        var wasHidden = Visibility == ViewVisibility.Hidden;
        GameObject.SetActive(true);
        if (instant || ShowAnimation == ViewAnimation.None || Duration <= 0f)
        {
            Finish(ViewVisibility.Visible);
            return;
        }

        if (Visibility == ViewVisibility.Visible && !wasHidden || Visibility == ViewVisibility.Showing)
        {
            return;
        }

        // Showing a view that is on its way out plays the show from the start.
        _progress = 0f;
        _visibility = ViewVisibility.Showing;
        Apply(ShowAnimation);
    }

    internal void Hide(bool instant)
    {
        if (Visibility == ViewVisibility.Hidden)
        {
            GameObject.SetActive(false);
            return;
        }

        if (instant || HideAnimation == ViewAnimation.None || Duration <= 0f || !GameObject.ActiveInHierarchy)
        {
            Finish(ViewVisibility.Hidden);
            return;
        }

        if (Visibility != ViewVisibility.Hiding)
        {
            _visibility = ViewVisibility.Hiding;
        }
    }

    /// <summary>Advances a running animation; true when it ended in this step.</summary>
    internal bool Step(float realDelta)
    {
        if (!IsAnimating)
        {
            return false;
        }

        var showing = Visibility == ViewVisibility.Showing;
        _progress = MathUtil.Clamp01(_progress + (showing ? realDelta : -realDelta) / Duration);
        if (showing ? _progress >= 1f : _progress <= 0f)
        {
            Finish(showing ? ViewVisibility.Visible : ViewVisibility.Hidden);
            return true;
        }

        Apply(showing ? ShowAnimation : HideAnimation);
        return false;
    }

    private void Finish(ViewVisibility visibility)
    {
        _visibility = visibility;
        _progress = visibility == ViewVisibility.Visible ? 1f : 0f;
        ResetLook();
        if (visibility == ViewVisibility.Hidden)
        {
            GameObject.SetActive(false);
        }
    }

    private void Apply(ViewAnimation animation)
    {
        var eased = _progress * _progress * (3f - 2f * _progress);
        var group = Group();
        group.Alpha = animation == ViewAnimation.Fade ? eased : 1f;
        // A view on its way out neither reacts nor stands in the way of the one under it.
        var showing = Visibility == ViewVisibility.Showing;
        group.Interactable = showing;
        group.BlocksRaycasts = showing;
        RectTransform.VisualOffset = SlideDirection(animation) * (1f - eased);
    }

    private void ResetLook()
    {
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 1f;
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }

        RectTransform.VisualOffset = Vec2.Zero;
    }

    private Vec2 SlideDirection(ViewAnimation animation)
    {
        var canvas = GetComponentInParent<Canvas>();
        var size = canvas?.Rect.Size ?? new Vec2(1280f, 720f);
        return animation switch
        {
            ViewAnimation.SlideFromLeft => new Vec2(-size.X, 0f),
            ViewAnimation.SlideFromRight => new Vec2(size.X, 0f),
            ViewAnimation.SlideFromTop => new Vec2(0f, size.Y),
            ViewAnimation.SlideFromBottom => new Vec2(0f, -size.Y),
            _ => Vec2.Zero,
        };
    }

    private CanvasGroup Group() => GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.Engine is { } engine)
        {
            ViewManager.Of(engine).Register(this);
        }
    }
}
