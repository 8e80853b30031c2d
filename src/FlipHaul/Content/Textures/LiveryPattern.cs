namespace FlipHaul.Content.Textures;

/// <summary>How a truck body is painted.</summary>
public enum LiveryPattern
{
    Solid,
    TwoTone,
    Stripes,
    Flames,
    Number,
}
