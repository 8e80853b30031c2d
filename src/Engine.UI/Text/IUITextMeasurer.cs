namespace Engine.UI.Text;

/// <summary>Measures single-line text the way it will be drawn. Sizes are font sizes in the same units as the result.</summary>
public interface IUITextMeasurer
{
    float MeasureWidth(string text, float size, UIFontStyle style);

    /// <summary>Distance between the tops of two lines of this size.</summary>
    float LineHeight(float size);
}
