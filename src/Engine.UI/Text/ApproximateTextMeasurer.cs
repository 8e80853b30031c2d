namespace Engine.UI.Text;

/// <summary>
/// Font-free measuring for headless runs: narrow letters and spaces take less room than wide ones,
/// close enough to a proportional sans face for layout to behave as it does in the window.
/// </summary>
public sealed class ApproximateTextMeasurer : IUITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string text, float size, UIFontStyle style)
    {
        var units = 0f;
        foreach (var c in text)
        {
            units += Advance(c);
        }

        var boldFactor = (style & UIFontStyle.Bold) != 0 ? 1.07f : 1f;
        return units * size * boldFactor;
    }

    public float LineHeight(float size) => size * 1.2f;

    private static float Advance(char c) => c switch
    {
        ' ' or 'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.3f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' => 0.38f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
        >= 'A' and <= 'Z' => 0.66f,
        >= '0' and <= '9' => 0.55f,
        _ => 0.53f,
    };
}
