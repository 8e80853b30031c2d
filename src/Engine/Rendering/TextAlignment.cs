namespace Engine.Rendering;

/// <summary>How lines of text line up with their anchor point.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
