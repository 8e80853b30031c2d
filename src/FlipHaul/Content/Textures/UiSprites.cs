/*
 * Paints the interface pictures in code, in pixel coordinates with y growing upward. All hands out
 * the finished textures; the button, panel and disc set up their own canvas, while each icon takes
 * a blank one from Icon, paints it in Ink and passes it to Finish for export. Later shapes cover
 * earlier ones, so the order of the fills matters.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>
/// Interface pieces: a glossy button, a panel, a round control disc and white icons that the
/// interface tints (gas, brake, flip arrows, pause, play, back, settings).
/// </summary>
public static class UiSprites
{
    private static readonly Color Ink = Color.White;

    /// <summary>
    /// Runs lazily: a texture is drawn when the caller's loop reaches it, and a second enumeration
    /// draws them all again.
    /// </summary>
    public static IEnumerable<Texture> All()
    {
        yield return Button();
        yield return Panel();
        yield return RoundButton();
        yield return Gas();
        yield return Brake();
        yield return FlipArrow("IconFlipLeft", clockwise: false);
        yield return FlipArrow("IconFlipRight", clockwise: true);
        yield return Pause();
        yield return Play();
        yield return Back();
        yield return Settings();
    }

    public static Texture Button()
    {
        var canvas = new PixelCanvas(256, 96);
        canvas.FillRoundedRect(4f, 0f, 252f, 88f, 26f, new Color(0f, 0f, 0f, 0.35f));
        // The dark body starts at y 8 and the lighter face at 14, both ending at 92, which leaves
        // a 6-pixel lip along the bottom.
        canvas.FillRoundedRect(4f, 8f, 252f, 92f, 26f, Paint.Hex("#c25a12"));
        canvas.FillRoundedRect(4f, 14f, 252f, 92f, 26f, Paint.Hex("#ff9a2e"));
        canvas.FillRoundedRect(16f, 56f, 240f, 86f, 16f, new Color(1f, 1f, 1f, 0.28f));
        canvas.BleedEdges();
        return canvas.ToTexture("Button");
    }

    public static Texture Panel()
    {
        var canvas = new PixelCanvas(256, 256);
        // The inner rectangle below is inset by 6 pixels and its radius drops by the same 6, from
        // 28 to 22, so the border keeps its width around the corners.
        canvas.FillRoundedRect(2f, 2f, 254f, 254f, 28f, new Color(1f, 1f, 1f, 0.85f));
        // No header band in the picture: stretched over a tall panel it would cover its first rows.
        // The panels add a band of fixed height behind their titles instead.
        canvas.FillRoundedRect(8f, 8f, 248f, 248f, 22f, new Color(0.08f, 0.1f, 0.16f, 0.88f));
        canvas.BleedEdges();
        return canvas.ToTexture("Panel");
    }

    public static Texture RoundButton()
    {
        var canvas = new PixelCanvas(128, 128);
        canvas.FillCircle(64f, 60f, 60f, new Color(0f, 0f, 0f, 0.35f));
        canvas.FillCircle(64f, 66f, 58f, new Color(1f, 1f, 1f, 0.9f));
        canvas.FillCircle(64f, 66f, 52f, new Color(0.12f, 0.14f, 0.2f, 0.75f));
        canvas.BleedEdges();
        return canvas.ToTexture("RoundButton");
    }

    private static Texture Gas()
    {
        var canvas = Icon();
        canvas.FillPolygon(Pedal(), Ink);
        // Four slots, 5 pixels high and 13 apart, from y 40 to 84, inside the pedal's 32 to 92.
        // Black only marks them: Finish turns it into holes.
        for (var i = 0; i < 4; i++)
        {
            canvas.FillRoundedRect(48f, 40f + i * 13f, 80f, 45f + i * 13f, 2.5f, Color.Black);
        }

        canvas.FillPolygon([new Vec2(64, 122), new Vec2(84, 100), new Vec2(44, 100)], Ink);
        return Finish(canvas, "IconGas", punchBlack: true);
    }

    private static Texture Brake()
    {
        var canvas = Icon();
        canvas.FillPolygon(Pedal(), Ink);
        canvas.FillPolygon([new Vec2(64, 4), new Vec2(84, 26), new Vec2(44, 26)], Ink);
        return Finish(canvas, "IconBrake");
    }

    /// <summary>A curved arrow on three quarters of a circle.</summary>
    private static Texture FlipArrow(string name, bool clockwise)
    {
        var canvas = Icon();
        var centre = new Vec2(64f, 64f);
        const float radius = 38f;
        // The two arrows are mirror images: one runs from 30 up to 290 degrees, the other from 150
        // down to -110.
        var start = clockwise ? 150f : 30f;
        var sweep = clockwise ? -260f : 260f;
        var previous = centre + new Vec2(radius, 0f).Rotated(start);
        for (var i = 1; i <= 40; i++)
        {
            var point = centre + new Vec2(radius, 0f).Rotated(start + sweep * i / 40f);
            canvas.DrawLine(previous, point, 14f, Ink);
            previous = point;
        }

        var end = start + sweep;
        // The loop leaves the arc's last point in previous. The head points along the direction of
        // travel, a quarter turn from the radius, and its base lies across the stroke.
        var tangent = new Vec2(1f, 0f).Rotated(end + (clockwise ? -90f : 90f));
        var normal = new Vec2(1f, 0f).Rotated(end);
        canvas.FillPolygon([previous + tangent * 22f, previous + normal * 18f, previous - normal * 18f], Ink);
        return Finish(canvas, name);
    }

    private static Texture Pause()
    {
        var canvas = Icon();
        canvas.FillRoundedRect(36f, 24f, 56f, 104f, 5f, Ink);
        canvas.FillRoundedRect(72f, 24f, 92f, 104f, 5f, Ink);
        return Finish(canvas, "IconPause");
    }

    private static Texture Play()
    {
        var canvas = Icon();
        canvas.FillPolygon([new Vec2(42, 22), new Vec2(102, 64), new Vec2(42, 106)], Ink);
        return Finish(canvas, "IconPlay");
    }

    private static Texture Back()
    {
        var canvas = Icon();
        canvas.DrawLine(new Vec2(36, 64), new Vec2(100, 64), 16f, Ink);
        canvas.DrawLine(new Vec2(34, 64), new Vec2(64, 94), 16f, Ink);
        canvas.DrawLine(new Vec2(34, 64), new Vec2(64, 34), 16f, Ink);
        return Finish(canvas, "IconBack");
    }

    private static Texture Settings()
    {
        var canvas = Icon();
        for (var tooth = 0; tooth < 8; tooth++)
        {
            var direction = new Vec2(1f, 0f).Rotated(tooth * 45f);
            canvas.DrawLine(new Vec2(64, 64) + direction * 30f, new Vec2(64, 64) + direction * 46f, 16f, Ink);
        }

        // The disc covers the inner ends of the teeth, which start at radius 30, and leaves them
        // showing from 36 outwards.
        canvas.FillCircle(64f, 64f, 36f, Ink);
        canvas.FillCircle(64f, 64f, 14f, new Color(0f, 0f, 0f, 1f));
        return Finish(canvas, "IconSettings", punchBlack: true);
    }

    private static Vec2[] Pedal() =>
        [new Vec2(40, 32), new Vec2(88, 32), new Vec2(94, 92), new Vec2(34, 92)];

    private static PixelCanvas Icon() => new(128, 128);

    private static Texture Finish(PixelCanvas canvas, string name, bool punchBlack = false)
    {
        if (punchBlack)
        {
            // A dark pixel becomes white with its opacity inverted, so solid black turns fully
            // clear. Pixels that are already clear are left alone; without the A test they would
            // become solid white.
            canvas.Shade((x, y) => canvas[x, y] is { R: < 0.5f, A: > 0f } c ? Ink.WithAlpha(1f - c.A) : canvas[x, y]);
        }

        canvas.BleedEdges();
        return canvas.ToTexture(name);
    }
}
