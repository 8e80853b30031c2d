using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Content.Textures;
using Hillwright.Data;

namespace FlipHaul.Editor;

/// <summary>
/// What terrain records refer to by name, made from a stage's art: the ground materials
/// "GroundFill", "GroundTop" and "GroundCap", and decoration templates standing on their base.
/// </summary>
public static class SummerTerrainKit
{
    public const string FolderName = "terrain";

    /// <summary>World units of ground one texture repeat covers.</summary>
    private const float FillTile = 4f;
    private const float CapTile = 2f;
    private const float EdgeInset = 0.02f;

    private static readonly (string Name, float Height)[] DecorationHeights =
    [
        ("Tree", 3.4f), ("Bush", 1.1f), ("Rock", 0.8f), ("Fence", 1f), ("Sign", 1.5f),
        ("SnowPine", 3.4f), ("Snowman", 1.6f), ("Cactus", 2.8f), ("CactusSmall", 1f),
        ("Building1", 7f), ("Building2", 6f), ("StreetLamp", 3.5f), ("Cone", 0.7f),
    ];

    /// <summary>The folder the game's terrain records are copied to.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", FolderName);

    public static TerrainAssetCatalogue Catalogue(StageTheme theme)
    {
        var art = StageArt.For(theme);
        var catalogue = new TerrainAssetCatalogue();
        catalogue.AddMaterial(Ground("GroundFill", art["GroundFill"], new Vec2(1f / FillTile, 1f / FillTile)));
        var top = new Material("GroundTop", Color.White, art["GroundTop"]);
        FitAcross(top, 1f);
        catalogue.AddMaterial(top);
        catalogue.AddMaterial(Ground("GroundCap", art["GroundCap"], new Vec2(1f / CapTile, 1f / CapTile)));
        foreach (var name in StageArt.DecorationNames(theme))
        {
            catalogue.AddTemplate(Decoration(name, art[name], HeightOf(name)));
        }

        return catalogue;
    }

    /// <summary>A sprite whose bottom middle is the object's origin, so a clone stands on the ground point it is given.</summary>
    public static ObjectTemplate Decoration(string name, Texture texture, float height) => new(name, root =>
    {
        // A picture standing alone must not wrap: its top row would pick up its bottom row.
        texture.Repeat = false;
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.Size = new Vec2(height * texture.Width / Math.Max(texture.Height, 1), height);
        sprite.Pivot = new Vec2(0.5f, 0f);
    });

    /// <summary>Fits the top material of loaded records to their slab's depth.</summary>
    public static void FitTop(TerrainData terrain)
    {
        if (terrain.top.material is { Name: "GroundTop" } top)
        {
            FitAcross(top, terrain.width);
        }
    }

    /// <summary>
    /// Across the slab the top texture runs once from its solid edge (front) to its blade tips
    /// (back), kept a little inside [0, 1] so the tips do not pick up the solid edge by wrapping.
    /// </summary>
    private static void FitAcross(Material top, float slabWidth)
    {
        var across = 1f / MathF.Max(slabWidth, 0.01f);
        top.TextureScale = new Vec2(1f / FillTile, across * (1f - 2f * EdgeInset));
        top.TextureOffset = new Vec2(0f, EdgeInset);
    }

    private static Material Ground(string name, Texture texture, Vec2 scale) => new(name, Color.White, texture) { TextureScale = scale };

    private static float HeightOf(string name)
    {
        foreach (var (known, height) in DecorationHeights)
        {
            if (known == name)
            {
                return height;
            }
        }

        return 1.5f;
    }
}
