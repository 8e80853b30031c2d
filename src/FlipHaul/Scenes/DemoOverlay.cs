/*
 * Redraws the demo's text on every LateUpdate: it measures the strings, sizes the panel from those
 * measurements, then adds the panel, both titles, a rule and the status line to the render
 * system's overlay list. The impact count comes from the ImpactDust in box, which the scene
 * builder assigns after creating the component.
 */
using System.Globalization;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Scenes;

/// <summary>The demo's screen text: a title panel at the top-left and a status line at the bottom.</summary>
public sealed class DemoOverlay : Component
{
    public const string Title = "FlipHaul";
    public const string Subtitle = "Engine demo: a crate falls, bounces and comes to rest.";

    public ImpactDust? box;

    protected override void LateUpdate()
    {
        var render = RenderSystem.Of(Engine);
        var list = render.Overlay;
        var measurer = render.TextMeasurer;
        var titleSize = measurer.Measure(Title, 48f, FontStyle.Bold);
        var subtitleSize = measurer.Measure(Subtitle, 20f);
        // The 28 extra units of height are 10 above the title, 4 between the two lines and 14
        // below the subtitle, matching the text positions below.
        var panel = new Rect(16f, 16f, MathF.Max(titleSize.X, subtitleSize.X) + 32f, titleSize.Y + subtitleSize.Y + 28f);
        list.FillRoundedRect(panel, 12f, new Color(0.05f, 0.08f, 0.12f, 0.72f));
        list.DrawText(Title, new Vec2(32f, 26f), 48f, new Color(1f, 0.78f, 0.2f), FontStyle.Bold);
        list.DrawText(Subtitle, new Vec2(32f, 30f + titleSize.Y), 20f, Color.White);
        list.DrawLine(new Vec2(32f, 28f + titleSize.Y), new Vec2(panel.XMax - 16f, 28f + titleSize.Y), 2f, new Color(1f, 0.78f, 0.2f, 0.6f));

        // Without a box the count reads 0.
        var status = string.Create(CultureInfo.InvariantCulture, $"Impacts: {box?.Impacts ?? 0}   Time: {Time.TimeSinceStart:0.0} s   F11: full screen");
        var statusSize = measurer.Measure(status, 18f);
        var screen = render.Screen;
        list.DrawText(status, new Vec2(screen.Width - statusSize.X - 20f, screen.Height - statusSize.Y - 14f), 18f, new Color(1f, 1f, 1f, 0.9f));
    }
}
