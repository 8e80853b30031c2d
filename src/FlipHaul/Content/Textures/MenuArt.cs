using Engine.Randomness;

namespace FlipHaul.Content.Textures;

/// <summary>
/// The launch and menu screens' art: "Sky", "Hills" (a wrapping backdrop layer) and the
/// interface pieces of <see cref="UiSprites"/>.
/// </summary>
public static class MenuArt
{
    public static ArtSet Create(int seed = 4242)
    {
        var art = new ArtSet();
        art.Add(SkyPainter.Paint(SkyStyles.Menu, seed));
        var hills = ParallaxPainter.Blank();
        var far = ParallaxPainter.Hills(seed + 1, 3, 120f, 40f);
        ParallaxPainter.Silhouette(hills, far, Paint.Hex("#7ab27f"), 0.1f);
        var near = ParallaxPainter.Hills(seed + 2, 2, 70f, 30f);
        ParallaxPainter.TreeLine(hills, near, new RandomSource(seed + 3), 12, 26f, Paint.Hex("#3f7f46"), pines: false);
        ParallaxPainter.Silhouette(hills, near, Paint.Hex("#4f9a4b"), 0.2f);
        hills.BleedEdges();
        art.Add(hills.ToTexture("Hills"));
        art.AddRange(UiSprites.All());
        return art;
    }
}
