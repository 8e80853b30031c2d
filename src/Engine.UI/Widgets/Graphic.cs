using Engine.Mathematics;

namespace Engine.UI;

/// <summary>A drawn element with a colour. A selectable tints the graphic it targets by its state.</summary>
public abstract class Graphic : UIElement
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic (and so the selectable it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The state colour of the selectable that targets this graphic; white when none does.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: own colour times state tint.</summary>
    public Color DrawColor => Color * Tint;
}
