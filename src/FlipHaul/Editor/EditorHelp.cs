using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Editor;

/// <summary>The editor's title, key list and status line, drawn over the world.</summary>
public static class EditorHelp
{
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
    ];

    private static readonly Color Panel = new(0.06f, 0.07f, 0.1f, 0.78f);
    private static readonly Color Title = new(1f, 0.85f, 0.3f);
    private static readonly Color Text = new(0.93f, 0.95f, 1f);

    public static void Draw(ScreenDrawList overlay, int width, int height, string title, string status, string kind)
    {
        const float line = 21f;
        var panel = new Rect(12f, 12f, 480f, 44f + Keys.Length * line);
        overlay.FillRoundedRect(panel, 10f, Panel);
        overlay.DrawText(title, new Vec2(panel.X + 14f, panel.Y + 10f), 20f, Title, FontStyle.Bold);
        for (var i = 0; i < Keys.Length; i++)
        {
            overlay.DrawText(Keys[i], new Vec2(panel.X + 14f, panel.Y + 40f + i * line), 16f, Text);
        }

        var bar = new Rect(12f, height - 44f, width - 24f, 32f);
        overlay.FillRoundedRect(bar, 8f, Panel);
        overlay.DrawText($"{status}     Kind: {kind}", new Vec2(bar.X + 14f, bar.Y + 7f), 17f, Text);
    }
}
