using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>How a surface is drawn: a colour and an optional texture with a UV scale and offset.</summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Texture? Texture { get; set; }

    public Vec2 TextureScale { get; set; } = Vec2.One;

    public Vec2 TextureOffset { get; set; } = Vec2.Zero;

    /// <summary>Unlit materials ignore the scene light (skies, UI in the world).</summary>
    public bool Unlit { get; set; } = true;

    /// <summary>Draws the back of each triangle too; otherwise only faces wound clockwise as seen are drawn.</summary>
    public bool DoubleSided { get; set; }

    public Material Clone() => new(Name, Color, Texture) { TextureScale = TextureScale, TextureOffset = TextureOffset, Unlit = Unlit, DoubleSided = DoubleSided };

    public override string ToString() => Name;
}
