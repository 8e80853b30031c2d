using Engine.Core;
using Engine.Rendering;
using FlipHaul.Content.Textures;

namespace FlipHaul.Stage;

/// <summary>
/// The stage's sky and its three parallax layers of far scenery, each filling the view at its
/// depth and drifting slower than the ground the nearer it is to the sky.
/// </summary>
public static class StageBackdrop
{
    public const float FarClip = 400f;

    /// <summary>Texture name, depth, scroll, bottom and height of the view, repeat width: far to near.</summary>
    private static readonly (string Name, float Depth, float Scroll, float Bottom, float Height, float Repeat)[] Layers =
    [
        ("Sky", 300f, 0f, 0f, 1f, 400f),
        ("Parallax1", 200f, 0.04f, 0.15f, 0.55f, 260f),
        ("Parallax2", 140f, 0.1f, 0.1f, 0.5f, 180f),
        ("Parallax3", 90f, 0.2f, 0.05f, 0.45f, 120f),
    ];

    /// <summary>Lets every backdrop layer of the camera leave out what the ground's front hides.</summary>
    public static void CoverWith(Camera camera, Hillwright.Chunks.ChunkPool pool)
    {
        var cover = camera.GameObject.GetComponent<GroundCover>() ?? camera.GameObject.AddComponent<GroundCover>();
        cover.camera = camera;
        cover.pool = pool;
        foreach (var layer in camera.Engine!.FindAll<ParallaxLayer>())
        {
            if (ReferenceEquals(layer.camera, camera))
            {
                layer.ground = cover;
            }
        }
    }

    public static void Add(GameEngine engine, Camera camera, ArtSet art)
    {
        var sky = art["Sky"];
        camera.BackgroundColor = sky.GetPixel(0, sky.Height / 2);
        camera.FarClipPlane = MathF.Max(camera.FarClipPlane, FarClip);
        ParallaxLayer? farther = null;
        foreach (var (name, depth, scroll, bottom, height, repeat) in Layers)
        {
            if (!art.Textures.TryGetValue(name, out var texture))
            {
                continue;
            }

            // Each layer fills the view whatever the zoom, so it is drawn at about its size or larger
            // (smaller only in the smallest windows): smaller copies would never be used.
            texture.Mipmaps = false;
            var layer = new GameObject("Backdrop " + name, engine);
            var sprite = layer.AddComponent<SpriteRenderer>();
            sprite.Texture = texture;
            sprite.SortingOrder = -100;
            var parallax = layer.AddComponent<ParallaxLayer>();
            parallax.camera = camera;
            parallax.depth = depth;
            parallax.scroll = scroll;
            parallax.bottom = bottom;
            parallax.heightPart = height;
            parallax.repeatWidth = repeat;
            farther?.nearer = parallax;
            farther = parallax;
        }
    }
}
