/*
 * Names where a label's text block sits vertically in its rectangle.
 */
namespace Engine.UI.Text;

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
