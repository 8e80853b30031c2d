namespace Engine.Rendering;

/// <summary>The faces of the game's typeface.</summary>
public enum FontStyle
{
    Regular,
    Bold,
}
