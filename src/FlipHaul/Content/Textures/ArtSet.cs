using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>A named collection of generated textures.</summary>
public sealed class ArtSet
{
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    public Texture this[string name] =>
        _textures.TryGetValue(name, out var texture) ? texture : throw new KeyNotFoundException($"No texture named '{name}'.");

    internal void Add(Texture texture)
    {
        if (!_textures.TryAdd(texture.Name, texture))
        {
            throw new InvalidOperationException($"Two textures are named '{texture.Name}'.");
        }
    }

    internal void AddRange(IEnumerable<Texture> textures)
    {
        foreach (var texture in textures)
        {
            Add(texture);
        }
    }
}
