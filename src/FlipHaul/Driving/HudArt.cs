using Engine.Core;
using Engine.Rendering;
using FlipHaul.Caching;
using FlipHaul.Content.Textures;

namespace FlipHaul.Driving;

/// <summary>
/// The interface sprites the stage HUD and the driving buttons use: painted once per process
/// (never handed out) and copied for each engine. Painting and copying run on a worker, so that a
/// stage's load can draw its frames meanwhile (<see cref="Prepare"/>); a sprite asked for waits.
/// </summary>
public sealed class HudArt
{
    private static readonly Lazy<IReadOnlyList<Texture>> Painted =
        new(() => [.. UiSprites.All()], LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Lazy<Task<IReadOnlyDictionary<string, Texture>>> _sprites =
        new(() => Task.Run(IReadOnlyDictionary<string, Texture> () => Painted.Value.Select(ArtSet.CopyOf).ToDictionary(t => t.Name, StringComparer.Ordinal)));

    public static HudArt Of(GameEngine engine) => CacheRegistry.Of<HudArt>(engine);

    /// <summary>This engine's sprites, started on a worker if they were not asked for before.</summary>
    public static Task<IReadOnlyDictionary<string, Texture>> Prepare(GameEngine engine) => Of(engine)._sprites.Value;

    /// <summary>A sprite by name ("RoundButton", "Panel", "IconGas", ...); null with no such sprite.</summary>
    public Texture? Get(string name) => _sprites.Value.GetAwaiter().GetResult().TryGetValue(name, out var texture) ? texture : null;
}
