using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// Text in a rectangle. With <see cref="RichText"/> the text's markup sets colours, faces, sizes
/// and line alignment; otherwise it is shown exactly as written. Lines wrap at the rectangle's
/// width unless <see cref="WordWrap"/> is off; <see cref="Overflow"/> says whether text past the
/// rectangle is cut.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private TextLayout? _layout;
    private LayoutKey _layoutKey;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;

    public bool RichText { get; set; }

    public float FontSize { get; set; } = 24f;

    public UIFontStyle FontStyle { get; set; } = UIFontStyle.Regular;

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    public bool WordWrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>The label sets its own height to fit its text (for lists and scrolling logs).</summary>
    public bool AutoHeight { get; set; }

    /// <summary>The text broken into lines at a width (cached until something changes).</summary>
    public TextLayout GetLayout(float width)
    {
        var measurer = GameObject?.Engine is not null ? UI.TextMeasurer : RenderTextMeasurer.Headless;
        var key = new LayoutKey(Text, RichText, FontSize, FontStyle, Alignment, Color, WordWrap ? width : float.PositiveInfinity, measurer);
        if (_layout is null || key != _layoutKey)
        {
            var runs = RichText ? RichTextParser.Parse(Text) : [new TextRun(Text, TextStyle.Plain)];
            _layout = TextLayoutBuilder.Build(runs, new TextLayoutSettings(FontSize, Color, FontStyle, Alignment, key.WrapWidth), measurer);
            _layoutKey = key;
        }

        return _layout;
    }

    public float? PreferredHeight(float width) => AutoHeight ? GetLayout(width).Height : null;

    protected internal override void OnBeforeLayout(Canvas canvas)
    {
        var rt = RectTransform;
        if (!AutoHeight || rt.DrivenByLayout)
        {
            return;
        }

        var parent = rt.ParentRect?.Rect ?? canvas.Rect;
        var width = rt.Compute(parent).Width;
        rt.SizeDelta = new Vec2(rt.SizeDelta.X, GetLayout(width).Height - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Height);
    }

    protected internal override void OnPaint(UIPaintContext context)
    {
        if (Text.Length == 0)
        {
            return;
        }

        var rect = Rect;
        var layout = GetLayout(rect.Width);
        var top = VerticalAlignment switch
        {
            VerticalAlignment.Top => rect.YMax,
            VerticalAlignment.Bottom => rect.Y + layout.Height,
            _ => rect.Center.Y + layout.Height * 0.5f,
        };
        var visible = Overflow == TextOverflow.Clip ? context.Clip.Intersect(rect) : context.Clip;
        var (first, last) = VisibleRange(layout, top, visible);
        if (first > last)
        {
            return;
        }

        if (Overflow == TextOverflow.Clip)
        {
            context.Painter.PushClip(context.ToScreen(visible));
        }

        context.DrawText(layout, rect, top, Tint, first, last);
        if (Overflow == TextOverflow.Clip)
        {
            context.Painter.PopClip();
        }
    }

    /// <summary>The lines that fall inside the visible area, so a long log draws only what shows.</summary>
    private static (int First, int Last) VisibleRange(TextLayout layout, float top, UIRect visible)
    {
        var lines = layout.Lines;
        var first = 0;
        while (first < lines.Count && top - lines[first].Top - lines[first].Height > visible.YMax)
        {
            first++;
        }

        var last = first - 1;
        while (last + 1 < lines.Count && top - lines[last + 1].Top >= visible.Y)
        {
            last++;
        }

        return (first, last);
    }

    private readonly record struct LayoutKey(
        string Text, bool Rich, float Size, UIFontStyle Style, HorizontalAlignment Align, Color Color, float WrapWidth, IUITextMeasurer Measurer);
}
