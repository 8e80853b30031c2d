using Engine.Mathematics;

namespace Engine.UI.Text;

/// <summary>A piece of one line in one style; <see cref="X"/> is measured from the line's start.</summary>
public sealed record PlacedText(string Text, float X, float Width, float Size, Color Color, UIFontStyle Style);
