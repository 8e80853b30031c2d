using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// Stacks the active children from the top down, each at its preferred height (wrapped text
/// measures itself), with spacing between them. With <see cref="FitHeightToContent"/> the
/// container's own height follows its children, which is what a scrolling list's content needs.
/// </summary>
public sealed class VerticalLayout : UIElement, ILayoutGroup
{
    private readonly List<RectTransform> _children = [];

    public UIPadding Padding { get; set; }

    public float Spacing { get; set; }

    /// <summary>Children span the inner width; otherwise they keep their own width and line up by <see cref="ChildAlignment"/>.</summary>
    public bool ControlChildWidth { get; set; } = true;

    public HorizontalAlignment ChildAlignment { get; set; } = HorizontalAlignment.Left;

    public bool FitHeightToContent { get; set; }

    public float? PreferredHeight(RectTransform self, float width) => FitHeightToContent ? ContentHeight(self, width) : null;

    public void Arrange(RectTransform self, IReadOnlyList<RectTransform> children)
    {
        var rect = self.Rect;
        var innerWidth = MathF.Max(0f, rect.Width - Padding.Left - Padding.Right);
        var top = rect.YMax - Padding.Top;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            var width = ControlChildWidth ? innerWidth : child.SizeDelta.X;
            var height = child.PreferredHeight(width);
            var x = rect.X + Padding.Left + ChildAlignment switch
            {
                HorizontalAlignment.Center => (innerWidth - width) * 0.5f,
                HorizontalAlignment.Right => innerWidth - width,
                _ => 0f,
            };
            child.SetLayoutRect(new UIRect(x, top - height, width, height));
            top -= height + Spacing;
        }
    }

    protected internal override void OnBeforeLayout(Canvas canvas)
    {
        var rt = RectTransform;
        if (!FitHeightToContent || rt.DrivenByLayout)
        {
            return;
        }

        var parent = rt.ParentRect?.Rect ?? canvas.Rect;
        var height = ContentHeight(rt, rt.Compute(parent).Width);
        rt.SizeDelta = new Vec2(rt.SizeDelta.X, height - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Height);
    }

    private float ContentHeight(RectTransform self, float width)
    {
        _children.Clear();
        var transforms = self.Transform.Children;
        for (var t = 0; t < transforms.Count; t++)
        {
            var child = transforms[t];
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } rect)
            {
                _children.Add(rect);
            }
        }

        var innerWidth = MathF.Max(0f, width - Padding.Left - Padding.Right);
        var height = Padding.Top + Padding.Bottom + Spacing * Math.Max(0, _children.Count - 1);
        for (var c = 0; c < _children.Count; c++)
        {
            var child = _children[c];
            height += child.PreferredHeight(ControlChildWidth ? innerWidth : child.SizeDelta.X);
        }

        return height;
    }
}
