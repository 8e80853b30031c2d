namespace FlipHaul.Content;

/// <summary>The look and sound of one single-player stage.</summary>
public enum StageTheme
{
    Summer,
    Winter,
    City,
    WildWest,
}
