namespace Engine.UI.Text;

/// <summary>Text drawn in one style; it may hold line breaks.</summary>
public sealed record TextRun(string Text, TextStyle Style);
