using FlipHaul.Content;
using FlipHaul.Content.Textures;

namespace FlipHaul.Stage;

/// <summary>Each stage theme's art, painted the first time a stage of that theme opens.</summary>
public static class StageArtCache
{
    private static readonly Lazy<ArtSet>[] Sets =
        [.. Enum.GetValues<StageTheme>().Select(theme => new Lazy<ArtSet>(() => StageArt.For(theme)))];

    public static ArtSet For(StageTheme theme) => Sets[(int)theme].Value;
}
