using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Bench.Window;

/// <summary>One line of text on the screen every frame, so the window's fonts are used as a menu uses them.</summary>
public sealed class ScreenLine : Component
{
    protected override void LateUpdate() =>
        RenderSystem.Of(Engine).Overlay.DrawText("Play  Online  Trucks  Settings  Quit", new Vec2(40f, 40f), 28f, Color.White);
}
