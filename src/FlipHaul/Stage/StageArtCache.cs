using Engine.Core;
using FlipHaul.Caching;
using FlipHaul.Content;
using FlipHaul.Content.Textures;

namespace FlipHaul.Stage;

/// <summary>
/// Each stage theme's art: painted once per process the first time a stage of that theme is asked
/// for (the painted set is never handed out, so it stays as painted), and copied for each engine.
/// Painting and copying run on a worker, so a stage's load can keep drawing its frames while they
/// run (<see cref="Prepare"/>); <see cref="Of"/> waits for them.
/// </summary>
public sealed class StageArtCache
{
    private static readonly Lazy<ArtSet>[] Painted =
        [.. Enum.GetValues<StageTheme>().Select(theme => new Lazy<ArtSet>(() => StageArt.For(theme), LazyThreadSafetyMode.ExecutionAndPublication))];

    private readonly Lazy<Task<ArtSet>>[] _sets =
        [.. Enum.GetValues<StageTheme>().Select(theme => new Lazy<Task<ArtSet>>(() => Task.Run(() => MeasuredCopy(Painted[(int)theme].Value))))];

    /// <summary>This engine's copy of a theme's art, started on a worker if it was not asked for before.</summary>
    public static Task<ArtSet> Prepare(GameEngine engine, StageTheme theme) => CacheRegistry.Of<StageArtCache>(engine)._sets[(int)theme].Value;

    /// <summary>
    /// A copy whose pictures have their rows measured: the backdrop's and the ground's cuts read
    /// them, and measured after an upload ahead has let the pixels go they would be read back from
    /// the GPU on the main thread.
    /// </summary>
    private static ArtSet MeasuredCopy(ArtSet painted)
    {
        var copy = painted.Copy();
        foreach (var texture in copy.Textures.Values)
        {
            _ = texture.Rows;
        }

        return copy;
    }

    /// <summary>This engine's copy of a theme's art, waiting for it if it is still being made.</summary>
    public static ArtSet Of(GameEngine engine, StageTheme theme) => Prepare(engine, theme).GetAwaiter().GetResult();
}
