namespace Engine.UI.Text;

/// <summary>Faces a piece of text is drawn with.</summary>
[Flags]
public enum UIFontStyle
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
}
