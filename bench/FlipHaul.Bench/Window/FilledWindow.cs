using System.Globalization;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Bench.Window;

/// <summary>
/// The empty window with a given number of screens' worth of pixels to fill: whole-view pictures
/// one in front of the other, the last one cut to the fraction left, drawn the cheapest way the
/// engine draws anything (white sprites, sampled from their full size, one draw). It measures what
/// only covering as many pixels as a stage frame covers costs, without the stage's draws, meshes or
/// game code: a floor for the stage's frame on the same machine.
/// </summary>
public static class FilledWindow
{
    private const int PictureWidth = 1024;
    private const int PictureHeight = 512;

    // Wide enough for any window up to 4:1; what lies outside the view is clipped, not filled.
    private const float LayerWidth = 8f;

    /// <summary>"--screens S" (default 1) plus the empty window's options.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var screens = 1d;
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--screens" && i + 1 < args.Count)
            {
                screens = ParseScreens(args[++i]);
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        return EmptyWindow.Run(rest, "Filled window", "filled-window", engine => Fill(engine, screens));
    }

    private static double ParseScreens(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= 0 and <= 64
            ? value
            : throw new ArgumentException($"--screens takes a number from 0 to 64, not '{text}'.");

    private static void Fill(GameEngine engine, double screens)
    {
        var camera = RenderSystem.Of(engine).MainCamera!;
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        var picture = Picture();
        var layers = (int)Math.Ceiling(screens);
        for (var i = 0; i < layers; i++)
        {
            var share = (float)Math.Min(1d, screens - i);
            var layer = new GameObject("Layer " + i, engine);
            // Far to near, so each is drawn over the one before and none is left out.
            layer.Transform.Position = new Vec3(0f, share - 1f, layers - i);
            var sprite = layer.AddComponent<SpriteRenderer>();
            sprite.Texture = picture;
            sprite.Size = new Vec2(LayerWidth, 2f * share);
            sprite.Uv = new Rect(0f, 0f, 1f, share);
        }
    }

    /// <summary>An opaque painted picture, bilinear and without smaller copies, as a stage's backdrop layers are.</summary>
    private static Texture Picture()
    {
        var rgba = new byte[PictureWidth * PictureHeight * 4];
        for (var y = 0; y < PictureHeight; y++)
        {
            for (var x = 0; x < PictureWidth; x++)
            {
                var at = (y * PictureWidth + x) * 4;
                rgba[at] = (byte)(x * 255 / PictureWidth);
                rgba[at + 1] = (byte)(y * 255 / PictureHeight);
                rgba[at + 2] = (byte)((x ^ y) & 0xFF);
                rgba[at + 3] = 255;
            }
        }

        var texture = Texture.FromRgba("Filled window picture", PictureWidth, PictureHeight, rgba);
        texture.Smooth = true;
        texture.Mipmaps = false;
        return texture;
    }
}
