/*
 * Draws the editor's fixed text over the world: a key list panel at the top left and a status bar
 * across the bottom. Draw keeps nothing between calls, so the caller passes the title, status and
 * kind each time. Only the status line goes through Fit, which must measure at the size the text
 * is drawn in.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Editor;

/// <summary>The editor's title, key list and status line, drawn over the world.</summary>
public static class EditorHelp
{
    /// <summary>
    /// Only the text: the keys themselves are handled in StageEditorController, so a changed key
    /// must be changed here too.
    /// </summary>
    public static readonly string[] Keys =
    [
        "Drag a joint or handle: reshape (held within its neighbours)",
        "Drag the first joint: move the terrain",
        "Drag a decoration: move it along the ground",
        "I: insert a curve after the selection",
        "Del / X: delete the selected decoration or curve",
        "M: cycle the joint mode (Free, Aligned, Mirrored)",
        "1-9: decoration kind     P: place at the mouse",
        "D: duplicate the selected decoration",
        "Ctrl+Z: undo     Ctrl+S: save",
        "Arrows: pan     Mouse wheel: zoom",
        "F5: save and test-drive     Esc: leave",
    ];

    private static readonly Color Panel = new(0.06f, 0.07f, 0.1f, 0.78f);
    private static readonly Color Title = new(1f, 0.85f, 0.3f);
    private static readonly Color Text = new(0.93f, 0.95f, 1f);

    public const float StatusSize = 17f;
    public const float StatusPadding = 14f;

    public static void Draw(ScreenDrawList overlay, ITextMeasurer measurer, int width, int height, string title, string status, string kind)
    {
        const float line = 21f;
        // The panel grows with the list: 11 lines give 44 + 11 * 21 = 275 pixels.
        var panel = new Rect(12f, 12f, 480f, 44f + Keys.Length * line);
        overlay.FillRoundedRect(panel, 10f, Panel);
        overlay.DrawText(title, new Vec2(panel.X + 14f, panel.Y + 10f), 20f, Title, FontStyle.Bold);
        for (var i = 0; i < Keys.Length; i++)
        {
            overlay.DrawText(Keys[i], new Vec2(panel.X + 14f, panel.Y + 40f + i * line), 16f, Text);
        }

        var bar = new Rect(12f, height - 44f, width - 24f, 32f);
        overlay.FillRoundedRect(bar, 8f, Panel);
        // Padding comes off both ends: a screen 1280 wide has a bar of 1256 and leaves 1228 for
        // the text.
        var shown = Fit(measurer, $"{status}     Kind: {kind}", bar.Width - 2f * StatusPadding, StatusSize);
        overlay.DrawText(shown, new Vec2(bar.X + StatusPadding, bar.Y + 7f), StatusSize, Text);
    }

    /// <summary>The text cut with an ellipsis where it would run past the width.</summary>
    public static string Fit(ITextMeasurer measurer, string text, float width, float size)
    {
        if (measurer.Measure(text, size).X <= width)
        {
            return text;
        }

        const string Ellipsis = "...";
        // A binary search for the longest start that fits with the ellipsis; low is 0 or a length
        // that fitted.
        var (low, high) = (0, text.Length);
        while (low < high)
        {
            // Rounded up, since with low 3 and high 4 a middle of 3 could set low to 3 again
            // without end.
            var middle = (low + high + 1) / 2;
            if (measurer.Measure(text[..middle] + Ellipsis, size).X <= width)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }

        // When not one character fits, low is 0 and the ellipsis stands alone.
        return text[..low].TrimEnd() + Ellipsis;
    }
}
