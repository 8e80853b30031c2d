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

    public Material Clone() => new(Name, Color, Texture) { TextureScale = TextureScale, TextureOffset = TextureOffset, Unlit = Unlit };

    public override string ToString() => Name;
}
