/*
 * Picks where TextLayout.LineOffset starts a line inside a box's width.
 */
namespace Engine.UI.Text;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
