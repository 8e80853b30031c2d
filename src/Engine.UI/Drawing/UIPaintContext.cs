using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>What an element needs while it draws: the painter, its canvas, the inherited alpha and the clip.</summary>
public sealed class UIPaintContext
{
    internal UIPaintContext(IUIPainter painter, IUITextMeasurer measurer, UISystem system)
    {
        Painter = painter;
        Measurer = measurer;
        System = system;
    }

    public IUIPainter Painter { get; }

    public IUITextMeasurer Measurer { get; }

    public UISystem System { get; }

    public Canvas Canvas { get; internal set; } = null!;

    /// <summary>The product of the canvas groups' alphas above the element.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The visible part of the canvas for this element, in canvas units.</summary>
    public UIRect Clip { get; internal set; }

    public float Scale => Canvas.ScaleFactor;

    public ScreenRect ToScreen(UIRect rect) => Canvas.CanvasToScreen(rect);

    public Vec2 ToScreen(Vec2 point) => Canvas.CanvasToScreen(point);

    public Color Fade(Color color) => color.WithAlpha(color.A * Alpha);

    public void FillRect(UIRect rect, Color color)
    {
        if (color.A * Alpha > 0f && !rect.IsEmpty)
        {
            Painter.FillRect(ToScreen(rect), Fade(color));
        }
    }

    public void DrawOutline(UIRect rect, float thickness, Color color)
    {
        if (color.A * Alpha > 0f && thickness > 0f)
        {
            Painter.DrawRectOutline(ToScreen(rect), thickness * Scale, Fade(color));
        }
    }

    /// <summary>Draws laid-out text whose first line's top is at <paramref name="top"/>, lines aligned inside the box.</summary>
    public void DrawText(TextLayout layout, UIRect box, float top, Color tint, int firstLine = 0, int lastLine = int.MaxValue)
    {
        var lines = layout.Lines;
        for (var i = Math.Max(0, firstLine); i <= lastLine && i < lines.Count; i++)
        {
            var line = lines[i];
            var x = box.X + TextLayout.LineOffset(line, box.Width);
            var pieces = line.Pieces;
            for (var p = 0; p < pieces.Count; p++)
            {
                var piece = pieces[p];
                if (piece.Text.Length == 0 || piece.Color.A * tint.A * Alpha <= 0f)
                {
                    continue;
                }

                // Smaller pieces share the line's baseline: push them down by their missing ascent.
                var baselineShift = (line.MaxSize - piece.Size) * 0.8f;
                var canvasTopLeft = new Vec2(x + piece.X, top - line.Top - baselineShift);
                Painter.DrawText(piece.Text, ToScreen(canvasTopLeft), piece.Size * Scale, Fade(piece.Color * tint), piece.Style);
            }
        }
    }
}
