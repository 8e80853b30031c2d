namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel, whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units scale so the reference resolution fills the window, blending width and height by the match factor.</summary>
    ScaleWithScreenSize,
}
