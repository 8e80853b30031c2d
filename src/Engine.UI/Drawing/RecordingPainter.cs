/*
 * Turns each painter call into a PaintCommand appended to one list, so the list order is the
 * drawing order. Pushes and pops of the clip are recorded too and counted in ClipDepth, which is
 * above zero after a frame if a push was left open. Call Clear between frames to start afresh.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>Keeps what the UI drew, for tests, tools and measuring the UI's cost without a window.</summary>
public sealed class RecordingPainter : IUIPainter
{
    public List<PaintCommand> Commands { get; } = [];

    public int ClipDepth { get; private set; }

    /// <summary>
    /// Evaluated anew at each enumeration, so it follows later calls and is empty after Clear.
    /// </summary>
    public IEnumerable<PaintCommand> Texts => Commands.Where(c => c.Kind == PaintCommandKind.Text);

    public void Clear()
    {
        Commands.Clear();
        ClipDepth = 0;
    }

    public void FillRect(ScreenRect rect, Color color) => Commands.Add(new PaintCommand(PaintCommandKind.Rect, rect, color));

    /// <summary>
    /// Only a non-zero Size tells this apart from a plain fill.
    /// </summary>
    public void FillRoundedRect(ScreenRect rect, float radius, Color color) =>
        Commands.Add(new PaintCommand(PaintCommandKind.Rect, rect, color, radius));

    public void DrawRectOutline(ScreenRect rect, float thickness, Color color) =>
        Commands.Add(new PaintCommand(PaintCommandKind.Outline, rect, color, thickness));

    public void DrawTexture(Texture texture, ScreenRect rect, Color tint) =>
        Commands.Add(new PaintCommand(PaintCommandKind.Texture, rect, tint, Texture: texture));

    /// <summary>
    /// The rectangle holds start and difference, so its size can be negative: from (10, 5) to (4,
    /// 9) gives width -6 and height 4.
    /// </summary>
    public void DrawLine(Vec2 from, Vec2 to, float thickness, Color color) =>
        Commands.Add(new PaintCommand(PaintCommandKind.Line, new ScreenRect(from.X, from.Y, to.X - from.X, to.Y - from.Y), color, thickness));

    public void DrawText(string text, Vec2 topLeft, float size, Color color, UIFontStyle style) =>
        Commands.Add(new PaintCommand(PaintCommandKind.Text, new ScreenRect(topLeft.X, topLeft.Y, 0f, 0f), color, size, text, style));

    public void PushClip(ScreenRect rect)
    {
        ClipDepth++;
        Commands.Add(new PaintCommand(PaintCommandKind.PushClip, rect, Color.Clear));
    }

    public void PopClip()
    {
        // Checked before anything changes, so a failed pop leaves both the depth and the list as
        // they were.
        if (ClipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        ClipDepth--;
        Commands.Add(new PaintCommand(PaintCommandKind.PopClip, default, Color.Clear));
    }
}
