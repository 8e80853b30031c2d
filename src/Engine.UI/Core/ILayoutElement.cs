namespace Engine.UI;

/// <summary>A component that knows how tall its element wants to be at a given width (text that wraps).</summary>
public interface ILayoutElement
{
    float? PreferredHeight(float width);
}
