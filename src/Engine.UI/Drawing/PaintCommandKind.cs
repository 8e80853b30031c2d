/*
 * Tells which painter call a PaintCommand holds; plain and rounded fills share Rect.
 */
namespace Engine.UI;

public enum PaintCommandKind
{
    Rect,
    Outline,
    Texture,
    Line,
    Text,
    PushClip,
    PopClip,
}
