/*
 * Replays a list of screen commands through raylib's immediate drawing, so a later command covers
 * an earlier one. The public Paint walks the list and changes the scissor box where the clip
 * differs from the previous command's, then the private Paint picks the raylib call by kind, with
 * helpers for pictures and text. Alongside the drawing, the counter is told which texture each
 * quad uses and when a scissor change flushes the batch, so both must stay in step.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>Draws the screen draw list in order over the world, with clip rectangles as scissor boxes.</summary>
internal sealed class OverlayPainter(FontSet fonts, TextureCache textures, DrawCounter counter)
{
    private const int RoundedSegments = 8;

    public void Paint(ScreenDrawList list, ITextMeasurer measurer)
    {
        Rect? scissor = null;
        foreach (var command in list.Commands)
        {
            if (command.Clip != scissor)
            {
                // Changed only on a difference, since each change breaks the batch; neighbours
                // with equal clips share one box.
                SetScissor(command.Clip);
                scissor = command.Clip;
            }

            Paint(command, measurer);
        }

        // A box left on would also clip whatever is drawn after this list.
        if (scissor is not null)
        {
            Raylib.EndScissorMode();
            counter.Flushed();
        }
    }

    // Both ends of a scissor box draw the batch.
    private void SetScissor(Rect? clip)
    {
        counter.Flushed();
        if (clip is not { } rect)
        {
            Raylib.EndScissorMode();
            return;
        }

        // Position rounds down and size rounds up: x 10.6 with width 20.2 gives a box from 10 to
        // 31.
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
    }

    private void Paint(ScreenCommand command, ITextMeasurer measurer)
    {
        // Shapes are drawn with the library's plain white texture; pictures and text with their own (counted where drawn).
        if (command.Kind != ScreenCommandKind.Texture && command.Kind != ScreenCommandKind.Text)
        {
            counter.Quad(Rlgl.GetTextureIdDefault());
        }

        var color = command.Color.ToRaylib();
        switch (command.Kind)
        {
            case ScreenCommandKind.FillRect:
                Raylib.DrawRectangleRec(command.Rect.ToRaylib(), color);
                break;
            case ScreenCommandKind.FillRoundedRect:
                var shorter = MathF.Max(1f, MathF.Min(command.Rect.Width, command.Rect.Height));
                // raylib takes roundness as a share of half the shorter side, so a radius of 8 on
                // a 100 by 40 box becomes 8 * 2 / 40 = 0.4. The floor of 1 on the shorter side
                // avoids dividing by zero.
                Raylib.DrawRectangleRounded(command.Rect.ToRaylib(), command.Size * 2f / shorter, RoundedSegments, color);
                break;
            case ScreenCommandKind.Texture:
                PaintTexture(command, color);
                break;
            case ScreenCommandKind.Text:
                PaintText(command, color, measurer);
                break;
            case ScreenCommandKind.Line:
                Raylib.DrawLineEx(command.From.ToNumerics(), command.To.ToNumerics(), MathF.Max(1f, command.Size), color);
                break;
        }
    }

    private void PaintTexture(ScreenCommand command, Raylib_cs.Color tint)
    {
        if (textures.Get(command.Texture) is not { } texture)
        {
            // Without a texture the area is filled with the tint, and counted here because the
            // caller skips pictures.
            counter.Quad(Rlgl.GetTextureIdDefault());
            Raylib.DrawRectangleRec(command.Rect.ToRaylib(), tint);
            return;
        }

        counter.Quad(texture.Id);

        // Textures are stored bottom row first; a negative source height shows them upright.
        var uv = command.Uv;
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, -uv.Height * texture.Height);
        Raylib.DrawTexturePro(texture, source, command.Rect.ToRaylib(), Vector2.Zero, 0f, tint);
    }

    private void PaintText(ScreenCommand command, Raylib_cs.Color color, ITextMeasurer measurer)
    {
        var font = fonts.For(command.Size, command.Style, command.Text);
        var lineHeight = measurer.LineHeight(command.Size);
        var y = command.Rect.Y;
        foreach (var line in command.Text!.Split('\n'))
        {
            if (line.Length > 0)
            {
                // Whole pixels keep glyph edges sharp.
                counter.Quad(font.Texture.Id);
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(command.Rect.X), MathF.Round(y)), command.Size, 0f, color);
            }

            // Empty lines still advance. y keeps its fraction, so rounding does not add up: from
            // 10 with height 18.4, lines land on 10, 28 and 47.
            y += lineHeight;
        }
    }
}
