using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace FlipHaul.Screens;

/// <summary>Binds the scene's canvas to the main camera, so labels that follow world objects project through it.</summary>
public sealed class CanvasCam : Component
{
    public Canvas? canvas;

    protected override void Start()
    {
        canvas = Engine.FindFirst<Canvas>();
        if (canvas is not null)
        {
            canvas.SetRenderCamera(RenderSystem.Of(Engine).MainCamera);
        }
    }
}
