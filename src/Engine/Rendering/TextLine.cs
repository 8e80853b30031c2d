using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>One laid-out line of text: its characters and the top-left corner of its box.</summary>
public readonly record struct TextLine(string Text, Vec2 TopLeft, float Width);
