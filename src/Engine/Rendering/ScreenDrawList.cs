using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Screen-space drawing recorded during a frame and drawn by the backend over the world, in
/// order. Coordinates are pixels from the top-left corner with y down. Clip rectangles nest:
/// each pushed one is cut to the one around it.
/// </summary>
public sealed class ScreenDrawList
{
    private readonly List<ScreenCommand> _commands = [];
    private readonly Stack<Rect> _clips = new();

    public IReadOnlyList<ScreenCommand> Commands => _commands;

    /// <summary>The clip rectangle in force, or null when nothing is clipped.</summary>
    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public int ClipDepth => _clips.Count;

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
    }

    public void FillRect(Rect rect, Color color) => Add(new ScreenCommand(ScreenCommandKind.FillRect, rect, color));

    /// <summary>A rectangle with corners rounded by a radius in pixels (at most half the shorter side).</summary>
    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        var clamped = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        Add(new ScreenCommand(clamped > 0f ? ScreenCommandKind.FillRoundedRect : ScreenCommandKind.FillRect, rect, color, clamped));
    }

    /// <summary>
    /// A textured quad; <paramref name="uv"/> is the part of the texture shown, 0..1 with v = 0 at the
    /// texture's bottom, so <see cref="Rect.Unit"/> shows the whole picture upright.
    /// </summary>
    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new ScreenCommand(ScreenCommandKind.Texture, rect, tint, Texture: texture, Uv: uv));
    }

    public void DrawTexture(Texture texture, Rect rect) => DrawTexture(texture, rect, Rect.Unit, Color.White);

    /// <summary>Text whose first line's box has its top-left corner at <paramref name="position"/>; '\n' starts a new line.</summary>
    public void DrawText(string text, Vec2 position, float size, Color color, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f))
        {
            return;
        }

        Add(new ScreenCommand(ScreenCommandKind.Text, new Rect(position.X, position.Y, 0f, 0f), color, size, Text: text, Style: style));
    }

    public void DrawLine(Vec2 from, Vec2 to, float thickness, Color color)
    {
        var min = new Vec2(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y));
        var max = new Vec2(MathF.Max(from.X, to.X), MathF.Max(from.Y, to.Y));
        Add(new ScreenCommand(ScreenCommandKind.Line, Rect.FromMinMax(min, max), color, MathF.Max(thickness, 0f), From: from, To: to));
    }

    /// <summary>Clips what follows to a rectangle (inside the current clip) until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clips.Pop();
    }

    private void Add(ScreenCommand command)
    {
        if (_clips.Count > 0 && _clips.Peek().IsEmpty)
        {
            return;
        }

        _commands.Add(command with { Clip = CurrentClip });
    }
}
