/*
 * Paints the stage HUD straight onto the screen overlay, reading its texts and visibility from the
 * assigned hud and keeping no copy of them. LateUpdate decides each frame which panels show, then
 * passes the overlay and the current screen size to their draw methods. Positions are worked out
 * anew on each call, so a changed screen size needs no extra handling.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Gameplay;

/// <summary>Draws the stage HUD's award panel and finish panel over the world each frame.</summary>
public sealed class StageHudPainter : Component
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.78f);
    public static readonly Color AwardColor = new(1f, 0.83f, 0.23f);

    public UIScriptSolo? hud;

    protected override void LateUpdate()
    {
        // Besides null, the component's own truth test must pass; otherwise nothing is drawn this
        // frame.
        if (hud is null || !hud)
        {
            return;
        }

        var render = RenderSystem.Of(Engine);
        var overlay = render.Overlay;
        var width = render.Screen.Width;
        if (hud.AwardShown)
        {
            DrawAward(overlay, width);
        }

        // Not an else: both panels can be drawn in one frame, the finish panel after the award.
        if (hud.FinishMenuShown)
        {
            DrawFinish(overlay, width, render.Screen.Height);
        }
    }

    private void DrawAward(ScreenDrawList overlay, int width)
    {
        // Subtracting half the panel's width centres it: a 1280-wide screen gives 470 to 810.
        var panel = new Rect(width / 2f - 170f, 40f, 340f, 70f);
        overlay.FillRoundedRect(panel, 14f, PanelColor);
        overlay.DrawText(hud!.StuntType + hud.StuntScore, new Vec2(panel.X + 24f, panel.Y + 18f), 34f, AwardColor, FontStyle.Bold);
    }

    private void DrawFinish(ScreenDrawList overlay, int width, int height)
    {
        // Centred both ways: at 1280 by 720 the corner lies at 380, 170.
        var panel = new Rect(width / 2f - 260f, height / 2f - 190f, 520f, 380f);
        overlay.FillRoundedRect(panel, 18f, PanelColor);
        var x = panel.X + 40f;
        var y = panel.Y + 30f;
        overlay.DrawText(hud!.TitleText, new Vec2(x, y), 40f, AwardColor, FontStyle.Bold);
        Line(overlay, x, y + 70f, hud.ScoreTitle, hud.TrackScore);
        Line(overlay, x, y + 115f, "Legend Score", hud.LegendText);
        Line(overlay, x, y + 160f, "Backflips", hud.BfText);
        Line(overlay, x, y + 205f, "Frontflips", hud.FfText);
        overlay.DrawText("R  Restart        Esc  Menu", new Vec2(x, y + 275f), 24f, Color.White);
    }

    private static void Line(ScreenDrawList overlay, float x, float y, string title, string value)
    {
        // Values start 330 right of their titles, so the column lines up whatever the title's
        // length.
        overlay.DrawText(title, new Vec2(x, y), 28f, Color.White);
        overlay.DrawText(value, new Vec2(x + 330f, y), 28f, Color.White, FontStyle.Bold);
    }
}
