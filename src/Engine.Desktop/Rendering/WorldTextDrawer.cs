using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws world text with the atlas nearest to the text's size on screen, glyph quads placed in
/// the object's x-y plane. Raylib lays text out with y down, so each line is mirrored in y.
/// </summary>
internal sealed class WorldTextDrawer(FontSet fonts, DrawCounter counter)
{
    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    ];

    public void Draw(WorldText text, Camera camera)
    {
        var font = fonts.For(PixelSize(text, camera), text.Style, text.Text);
        var scale = text.FontSize / font.BaseSize;
        counter.Quad(font.Texture.Id);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(text.Transform.LocalToWorld.ToRaylib());
        foreach (var line in text.Layout(new SingleFontMeasurer(font, fonts.LineSpacing)))
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(line.TopLeft.X, line.TopLeft.Y, 0f);
            // The tiny z scale flattens raylib's per-batch depth nudge onto the text's plane.
            Rlgl.Scalef(scale, -scale, 1e-3f);
            DrawLine(font, line.Text, text, scale);
            Rlgl.PopMatrix();
        }

        Rlgl.PopMatrix();
    }

    private static void DrawLine(Font font, string line, WorldText text, float scale)
    {
        if (text.OutlineWidth > 0f)
        {
            var outline = text.OutlineColor.ToRaylib();
            foreach (var offset in OutlineOffsets)
            {
                Raylib.DrawTextEx(font, line, offset * (text.OutlineWidth / scale), font.BaseSize, 0f, outline);
            }
        }

        Raylib.DrawTextEx(font, line, Vector2.Zero, font.BaseSize, 0f, text.Color.ToRaylib());
    }

    /// <summary>How many screen pixels tall a line of the text is where it stands.</summary>
    private static float PixelSize(WorldText text, Camera camera)
    {
        var worldHeight = text.FontSize * MathF.Abs(text.Transform.LossyScale.Y);
        var halfView = camera.Orthographic
            ? camera.OrthographicSize
            : MathF.Max(1e-3f, camera.WorldToCamera(text.Transform.Position).Z) * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return worldHeight * camera.PixelHeight / (2f * halfView);
    }
}
