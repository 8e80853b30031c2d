/*
 * Gathers one stage's textures into an ArtSet by calling the painters for ground, sky, parallax,
 * decorations and particles. Textures are identified by name, and the ground and particle names
 * are the same for each stage, so the theme changes the pictures but not how they are looked up.
 * Each painter gets the stage seed plus its own offset, which keeps their random sequences apart.
 * The switches on theme share the same fallback, so an unlisted value gets one consistent stage.
 */
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>
/// Every texture of one stage: "GroundFront", "GroundFill", "GroundTop", "GroundCap", "Sky",
/// "Parallax1" to "Parallax3" (far to near), the stage's decorations, and the particles "Dirt",
/// "Smoke", "SnowFlake" and "Spark".
/// </summary>
public static class StageArt
{
    /// <summary>The stage's art as every player sees it (a fixed seed per stage).</summary>
    public static ArtSet For(StageTheme theme) => For(theme, 7100 + (int)theme * 131);

    /// <summary>
    /// The offsets handed out here end at 71, below the 131 between neighbouring themes in the
    /// other overload, so two stages are not given the same seed. Changing an offset repaints that
    /// part of the art in each stage.
    /// </summary>
    public static ArtSet For(StageTheme theme, int seed)
    {
        var art = new ArtSet();
        art.AddRange(Ground(theme, seed));
        art.Add(SkyPainter.Paint(SkyStyles.For(theme), seed + 40));
        art.AddRange(ParallaxLayers.For(theme, seed + 50));
        art.AddRange(Decorations(theme, seed + 60));
        art.Add(ParticleSprites.DirtPuff(DirtColour(theme), seed + 70));
        art.Add(ParticleSprites.Smoke(seed + 71));
        art.Add(ParticleSprites.SnowFlake());
        art.Add(ParticleSprites.Spark());
        return art;
    }

    /// <summary>The names of the decorations each stage places along its ground.</summary>
    public static IReadOnlyList<string> DecorationNames(StageTheme theme) => theme switch
    {
        StageTheme.Summer => ["Tree", "Bush", "Rock", "Fence", "Sign"],
        StageTheme.Winter => ["SnowPine", "Rock", "Snowman", "Fence", "Sign"],
        StageTheme.City => ["Building1", "Building2", "StreetLamp", "Cone", "Sign"],
        _ => ["Cactus", "CactusSmall", "Rock", "Fence", "Sign"],
    };

    /// <summary>
    /// The four pictures share one seed because the painters add offsets themselves; SummerGround,
    /// for instance, goes up to 31, which stays below the sky's 40.
    /// </summary>
    private static Texture[] Ground(StageTheme theme, int seed) => theme switch
    {
        StageTheme.Summer => [SummerGround.Front(seed), SummerGround.Fill(seed), SummerGround.Top(seed), SummerGround.Cap(seed)],
        StageTheme.Winter => [WinterGround.Front(seed), WinterGround.Fill(seed), WinterGround.Top(seed), WinterGround.Cap(seed)],
        StageTheme.City => [CityGround.Front(seed), CityGround.Fill(seed), CityGround.Top(seed), CityGround.Cap(seed)],
        _ => [WildWestGround.Front(seed), WildWestGround.Fill(seed), WildWestGround.Top(seed), WildWestGround.Cap(seed)],
    };

    /// <summary>
    /// Must be kept in step with DecorationNames: a name listed there needs a texture of that name
    /// here. Rock takes seed + 2 wherever it appears, while fences, signs, the snowman, the lamp
    /// and the cone take no seed and look the same for any.
    /// </summary>
    private static Texture[] Decorations(StageTheme theme, int seed) => theme switch
    {
        StageTheme.Summer =>
        [
            NatureSprites.Tree(seed), NatureSprites.Bush(seed + 1), NatureSprites.Rock("Rock", Paint.Hex("#8d8a84"), Paint.Hex("#5fae45"), seed + 2),
            BuiltSprites.Fence(Paint.Hex("#b07a46"), null), BuiltSprites.Sign(Paint.Hex("#c8934f"), Paint.Hex("#ffffff")),
        ],
        StageTheme.Winter =>
        [
            NatureSprites.SnowPine(seed), NatureSprites.Rock("Rock", Paint.Hex("#6d7684"), Paint.Hex("#f4f8ff"), seed + 2), BuiltSprites.Snowman(),
            BuiltSprites.Fence(Paint.Hex("#8a6a50"), Paint.Hex("#f4f8ff")), BuiltSprites.Sign(Paint.Hex("#2f6fb0"), Paint.Hex("#ffffff")),
        ],
        StageTheme.City =>
        [
            BuiltSprites.Building("Building1", seed, Paint.Hex("#5a5f7a"), Paint.Hex("#ffe08a")),
            BuiltSprites.Building("Building2", seed + 1, Paint.Hex("#7a4f4a"), Paint.Hex("#bfe6ff")),
            BuiltSprites.StreetLamp(), BuiltSprites.Cone(), BuiltSprites.Sign(Paint.Hex("#2f8f4f"), Paint.Hex("#ffffff")),
        ],
        _ =>
        [
            NatureSprites.Saguaro(seed), NatureSprites.BarrelCactus(seed + 1), NatureSprites.Rock("Rock", Paint.Hex("#b36a45"), null, seed + 2),
            BuiltSprites.Fence(Paint.Hex("#9a6b45"), null), BuiltSprites.Sign(Paint.Hex("#a8743f"), Paint.Hex("#3a2516")),
        ],
    };

    /// <summary>
    /// Baked into the dirt puff's pixels, unlike smoke and snow, which stay white for tinting.
    /// Winter and City use equal red, green and blue, so their puffs are neutral grey.
    /// </summary>
    private static Engine.Mathematics.Color DirtColour(StageTheme theme) => theme switch
    {
        StageTheme.Summer => Paint.Hex("#7a5230"),
        StageTheme.Winter => Paint.Hex("#8c8c8c"),
        StageTheme.City => Paint.Hex("#7d7d7d"),
        _ => Paint.Hex("#d9a866"),
    };
}
