using Engine.Core;
using Engine.Rendering;
using FlipHaul.Caching;
using FlipHaul.Content.Textures;

namespace FlipHaul.Driving;

/// <summary>
/// The interface sprites the stage HUD and the driving buttons use: painted once per process
/// (never handed out) and copied for each engine.
/// </summary>
public sealed class HudArt
{
    private static readonly Lazy<IReadOnlyList<Texture>> Painted =
        new(() => [.. UiSprites.All()], LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Lazy<IReadOnlyDictionary<string, Texture>> _sprites =
        new(() => Painted.Value.Select(ArtSet.CopyOf).ToDictionary(t => t.Name, StringComparer.Ordinal));

    public static HudArt Of(GameEngine engine) => CacheRegistry.Of<HudArt>(engine);

    /// <summary>A sprite by name ("RoundButton", "Panel", "IconGas", ...); null with no such sprite.</summary>
    public Texture? Get(string name) => _sprites.Value.TryGetValue(name, out var texture) ? texture : null;
}
