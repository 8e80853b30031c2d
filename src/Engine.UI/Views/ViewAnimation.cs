namespace Engine.UI;

/// <summary>How a view comes and goes when it is not shown or hidden instantly.</summary>
public enum ViewAnimation
{
    None,
    Fade,
    SlideFromLeft,
    SlideFromRight,
    SlideFromTop,
    SlideFromBottom,
}
