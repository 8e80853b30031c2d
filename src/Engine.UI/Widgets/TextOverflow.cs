namespace Engine.UI;

public enum TextOverflow
{
    /// <summary>Text may run past the label's rectangle.</summary>
    Overflow,

    /// <summary>Text outside the label's rectangle is cut off.</summary>
    Clip,
}
