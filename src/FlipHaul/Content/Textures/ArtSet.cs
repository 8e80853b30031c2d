using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>
/// A named collection of generated textures. Painting is slow and the result never changes, so a
/// set is painted once per process and every engine draws with a <see cref="Copy"/> of it: a
/// texture carries its own pixels, flags and version, which a game may change and its renderer uploads.
/// </summary>
public sealed class ArtSet
{
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    public Texture this[string name] =>
        _textures.TryGetValue(name, out var texture) ? texture : throw new KeyNotFoundException($"No texture named '{name}'.");

    /// <summary>A set of new textures with the same names, pixels and sampling flags.</summary>
    public ArtSet Copy()
    {
        var copy = new ArtSet();
        foreach (var texture in _textures.Values)
        {
            copy.Add(CopyOf(texture));
        }

        return copy;
    }

    /// <summary>A new texture with the pixels (copied), path and sampling flags of another.</summary>
    public static Texture CopyOf(Texture texture)
    {
        // Copied as bytes: asking for the colours would make and keep four floats a pixel on the original.
        var copy = texture.CopyRgba() is { } rgba
            ? Texture.FromRgba(texture.Name, texture.Width, texture.Height, rgba)
            : Texture.FromFile(texture.Name, texture.Path!);
        copy.Repeat = texture.Repeat;
        copy.Smooth = texture.Smooth;
        copy.Mipmaps = texture.Mipmaps;
        return copy;
    }

    /// <summary>A set over these textures (taken, not copied).</summary>
    public static ArtSet Of(IEnumerable<Texture> textures)
    {
        var set = new ArtSet();
        set.AddRange(textures);
        return set;
    }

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
