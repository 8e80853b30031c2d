namespace Engine.UI;

/// <summary>A component that places the children of its object itself instead of their anchors.</summary>
public interface ILayoutGroup
{
    /// <summary>The height the children need at this width, for a group that sizes itself to them.</summary>
    float? PreferredHeight(RectTransform self, float width);

    void Arrange(RectTransform self, IReadOnlyList<RectTransform> children);
}
