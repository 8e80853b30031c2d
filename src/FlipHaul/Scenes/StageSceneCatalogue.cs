/*
 * Builds the catalogue of real assets behind the names in a stage's records. Create registers the
 * ground materials under StageSceneAuthoring's names, the "Ground" surface, and one template for
 * each decoration the theme lists, so names must agree across these classes and the art set.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Content.Textures;
using Hillwright.Data;

namespace FlipHaul.Scenes;

/// <summary>What a stage's records refer to by name: the ground materials, the surface, and a template per decoration.</summary>
public static class StageSceneCatalogue
{
    /// <summary>World size of one repeat of the front texture.</summary>
    public const float FrontTile = 7f;

    public static TerrainAssetCatalogue Create(ArtSet art, StageTheme theme)
    {
        var catalogue = new TerrainAssetCatalogue();
        foreach (var name in StageSceneAuthoring.MaterialNames)
        {
            catalogue.AddMaterial(new Material(name, Color.White, art[name]) { TextureScale = new Vec2(1f / FrontTile, 1f / FrontTile) });
        }

        catalogue.AddMaterial(new Material("Ground", Color.White, art["GroundFill"]));
        // Winter's ground grips less than that of the other themes.
        var friction = theme == StageTheme.Winter ? 0.75f : 0.95f;
        catalogue.AddPhysicsMaterial(new PhysicsMaterial2D("Ground", friction: friction));
        foreach (var (name, _) in StageSceneInfo.DecorationSpacing(theme))
        {
            catalogue.AddTemplate(Decoration(art[name], name));
        }

        return catalogue;
    }

    /// <summary>
    /// Returns a template whose set-up adds the sprite to the root object it is given.
    /// </summary>
    private static ObjectTemplate Decoration(Texture texture, string name) => new(name, root =>
    {
        var height = StageSceneInfo.DecorationHeight(name);
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        // The width follows the texture's shape: a 256 by 512 texture at height 4 becomes 2 wide.
        sprite.Size = new Vec2(height * texture.Width / texture.Height, height);
        // The pivot is at the middle of the foot, so a scaled copy grows upwards from where it
        // stands.
        sprite.Pivot = new Vec2(0.5f, 0f);
        sprite.SortingOrder = -10;
    });
}
