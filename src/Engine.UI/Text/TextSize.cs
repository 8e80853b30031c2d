namespace Engine.UI.Text;

/// <summary>A font size from markup: absolute canvas units, or a percentage of the label's size.</summary>
public readonly record struct TextSize(float Value, bool IsPercent)
{
    public float Resolve(float baseSize) => IsPercent ? baseSize * Value / 100f : Value;
}
