using Engine.Rendering;
using FlipHaul.Content.Textures;

namespace FlipHaul.Driving;

/// <summary>The interface sprites the stage HUD and the driving buttons use, painted once per run.</summary>
public static class HudArt
{
    private static readonly Lazy<IReadOnlyDictionary<string, Texture>> Sprites =
        new(() => UiSprites.All().ToDictionary(t => t.Name, StringComparer.Ordinal));

    /// <summary>A sprite by name ("RoundButton", "Panel", "IconGas", ...), or null with no such sprite.</summary>
    public static Texture? Get(string name) => Sprites.Value.TryGetValue(name, out var texture) ? texture : null;
}
