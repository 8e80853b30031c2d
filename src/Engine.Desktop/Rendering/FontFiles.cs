namespace Engine.Desktop.Rendering;

/// <summary>
/// The font files text is drawn with: a regular face, an optional bold one, and fallback faces
/// asked in order for any character the main face lacks (other scripts, CJK).
/// </summary>
public sealed record FontFiles(string Regular, string? Bold = null, IReadOnlyList<string>? Fallbacks = null);
