/*
 * Composes the promotions' pictures and keeps them for the engine's lifetime of use. Get answers
 * from the cache and calls Draw on a miss, and Draw picks a painter by name. Stage and online-race
 * pictures are built in one Color array, the sky first and then the layers or trucks through Blit,
 * so later steps cover earlier ones. Truck pictures come straight from TruckCatalogue.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Adverts.Sdk;
using FlipHaul.Caching;
using FlipHaul.Content;
using FlipHaul.Content.Textures;
using FlipHaul.Menu;

namespace FlipHaul.Adverts;

/// <summary>
/// Draws the promotions' pictures by name with the game's own painters: "stage-summer",
/// "stage-winter", "stage-city", "stage-wildwest" (the stage's sky and hills), "truck-1" to
/// "truck-150" (the truck as the truck choice draws it) and "online-race" (two trucks under a
/// chequered band). Each picture is drawn once per running engine; an unknown name gives null.
/// </summary>
public sealed class PromotionArt
{
    public const int Width = 512;
    public const int Height = 256;


    /// <summary>
    /// Null results are stored too, so an unknown name goes through Draw only once.
    /// </summary>
    private readonly Dictionary<string, Texture?> _drawn = [];

    private readonly GameEngine _engine;

    private PromotionArt(GameEngine engine) => _engine = engine;

    public static PromotionArt Of(GameEngine engine) => CacheRegistry.Of(engine, static e => new PromotionArt(e));

    public Texture? Get(string name)
    {
        if (!_drawn.TryGetValue(name, out var picture))
        {
            picture = Draw(name);
            _drawn[name] = picture;
        }

        return picture;
    }

    /// <summary>
    /// Bypasses the cache: each direct call for a stage or the online race composes a new texture.
    /// </summary>
    public Texture? Draw(string name)
    {
        if (name == "online-race")
        {
            return OnlineRace();
        }

        if (name.StartsWith("truck-", StringComparison.Ordinal))
        {
            // Names count from 1 and the catalogue from 0, so "truck-8" gives picture 7.
            // NumberStyles.None accepts digits only, so "truck-+8" gives null, as does "truck-0".
            return int.TryParse(name.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
                && number >= 1 && number <= SelectionKeys.TruckCount
                ? TruckCatalogue.Picture(_engine, number - 1)
                : null;
        }

        return name switch
        {
            "stage-summer" => Stage(StageTheme.Summer),
            "stage-winter" => Stage(StageTheme.Winter),
            "stage-city" => Stage(StageTheme.City),
            "stage-wildwest" => Stage(StageTheme.WildWest),
            _ => null,
        };
    }

    private static Texture Stage(StageTheme theme)
    {
        // The sky and the layers share one seed set by the theme alone; a theme value of 2 gives
        // 7150 + 262 = 7412.
        var seed = 7150 + (int)theme * 131;
        var pixels = Sky(SkyPainter.Paint(SkyStyles.For(theme), seed));
        foreach (var layer in ParallaxLayers.For(theme, seed))
        {
            Blit(pixels, layer, 0, 0);
        }

        return Texture.FromPixels("Promotion " + theme, Width, Height, pixels);
    }

    private Texture OnlineRace()
    {
        var pixels = Sky(SkyPainter.Paint(SkyStyles.Menu, 31));
        for (var y = Height - 40; y < Height - 16; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Rows 216 to 239 divide by 12 to 18 or 19, so the band is two rows of alternating
                // 12-pixel squares.
                var dark = ((x / 12) + (y / 12)) % 2 == 0;
                pixels[y * Width + x] = dark ? new Color(0.1f, 0.1f, 0.12f) : Color.White;
            }
        }

        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                pixels[y * Width + x] = new Color(0.3f, 0.5f, 0.25f);
            }
        }

        Blit(pixels, TruckCatalogue.Picture(_engine, 0), 10, 24);
        Blit(pixels, TruckCatalogue.Picture(_engine, 7), 250, 40);
        return Texture.FromPixels("Promotion online race", Width, Height, pixels);
    }

    /// <summary>The lower half of a stage's sky, stretched over the picture (rows run bottom to top).</summary>
    private static Color[] Sky(Texture sky)
    {
        var pixels = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            // With a 512-row sky, y = 0 reads row 128 and y = 255 reads row 383.
            var sy = Math.Min(sky.Height - 1, y * sky.Height / (2 * Height) + sky.Height / 4);
            for (var x = 0; x < Width; x++)
            {
                var c = sky.GetPixel(x * sky.Width / Width, sy);
                pixels[y * Width + x] = new Color(c.R, c.G, c.B, 1f);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Clips at the top and right edges only, so left and bottom must not be negative. A 300-wide
    /// picture at left 250 loses its last 38 columns.
    /// </summary>
    private static void Blit(Color[] pixels, Texture picture, int left, int bottom)
    {
        for (var y = 0; y < picture.Height && bottom + y < Height; y++)
        {
            for (var x = 0; x < picture.Width && left + x < Width; x++)
            {
                var i = (bottom + y) * Width + left + x;
                pixels[i] = Paint.Over(pixels[i], picture.GetPixel(x, y));
            }
        }
    }
}
