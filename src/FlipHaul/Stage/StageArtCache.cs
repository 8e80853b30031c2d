using Engine.Core;
using FlipHaul.Caching;
using FlipHaul.Content;
using FlipHaul.Content.Textures;

namespace FlipHaul.Stage;

/// <summary>
/// Each stage theme's art: painted once per process the first time a stage of that theme opens
/// (the painted set is never handed out, so it stays as painted), and copied for each engine.
/// </summary>
public sealed class StageArtCache
{
    private static readonly Lazy<ArtSet>[] Painted =
        [.. Enum.GetValues<StageTheme>().Select(theme => new Lazy<ArtSet>(() => StageArt.For(theme), LazyThreadSafetyMode.ExecutionAndPublication))];

    private readonly Lazy<ArtSet>[] _sets =
        [.. Enum.GetValues<StageTheme>().Select(theme => new Lazy<ArtSet>(() => Painted[(int)theme].Value.Copy()))];

    public static ArtSet Of(GameEngine engine, StageTheme theme) => CacheRegistry.Of<StageArtCache>(engine)._sets[(int)theme].Value;
}
