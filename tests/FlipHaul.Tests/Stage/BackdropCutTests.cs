using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Stage;

namespace FlipHaul.Tests.Stage;

/// <summary>
/// The backdrop layers draw only what can show: every screen row a layer leaves out is clear in
/// its picture or covered by an opaque row of a nearer layer as drawn, so the picture stays the same.
/// </summary>
public sealed class BackdropCutTests
{
    private const int ScreenRows = 180;

    private readonly Dictionary<Texture, byte[]> _pixels = [];

    [Fact]
    public void What_a_layer_leaves_out_is_clear_or_hidden_by_a_nearer_layer_over_a_jump()
    {
        using var stage = new StageFixture();
        var camera = Camera.Main!;
        var layers = stage.Rig.Engine.FindAll<ParallaxLayer>().OrderByDescending(l => l.depth).ToList();
        Assert.True(layers.Count >= 2, "the stage has a sky and parallax layers");
        foreach (var body in stage.Truck.GameObject.GetComponentsInChildren<Engine.Physics.Rigidbody2D>())
        {
            body.Velocity = new Vec2(10f, 16f);
        }

        var leftOut = 0;
        for (var frame = 0; frame < 120; frame += 10)
        {
            stage.Rig.Host.Step(10);
            for (var row = 0; row < ScreenRows; row++)
            {
                var v = (row + 0.5f) / ScreenRows;
                for (var k = 0; k < layers.Count; k++)
                {
                    if (!Nominal(layers[k], v) || Drawn(camera, layers[k], v) is not null)
                    {
                        continue;
                    }

                    leftOut++;
                    var clear = NominalRowIsClear(layers[k], v);
                    var hidden = layers.Skip(k + 1).Any(nearer => Drawn(camera, nearer, v) is { } opaque && opaque);
                    Assert.True(clear || hidden, $"frame {frame}: {layers[k].Name} leaves out viewport row {v:0.000}, which shows");
                }
            }
        }

        Assert.True(leftOut > ScreenRows * 12 / 4, $"only {leftOut} layer rows were left out: the layers draw nearly everything");
    }

    [Theory]
    [InlineData("opaque", new byte[] { 255, 255, 255, 255 }, 2, 0)]
    [InlineData("clear", new byte[] { 0, 0, 0, 0 }, 0, 2)]
    [InlineData("opaque under clear", new byte[] { 255, 255, 0, 0 }, 1, 1)]
    [InlineData("half-covered rows count as neither", new byte[] { 255, 128, 0, 255 }, 0, 0)]
    public void Rows_count_as_solid_or_clear_only_when_every_pixel_is(string picture, byte[] alphas, int solid, int clear)
    {
        _ = picture;
        var rgba = alphas.SelectMany(a => new byte[] { 10, 20, 30, a }).ToArray();

        var rows = Texture.FromRgba("Layer", 2, 2, rgba).Rows;

        Assert.Equal((2, solid, clear), (rows.Height, rows.SolidFromBottom, rows.ClearFromTop));
    }

    /// <summary>Whether the layer would cover the viewport row if nothing were left out.</summary>
    private static bool Nominal(ParallaxLayer layer, float v)
    {
        var (low, high) = layer.PictureBand;
        var lowest = layer.scroll == 0f ? low : -ParallaxLayer.SkirtReach;
        return v >= lowest && v <= high;
    }

    /// <summary>Null where the layer draws nothing at the row; otherwise whether what it draws there is opaque all across.</summary>
    private bool? Drawn(Camera camera, ParallaxLayer layer, float v)
    {
        var sprites = layer.GameObject.GetComponentsInChildren<SpriteRenderer>().Where(s => s.Enabled && s.GameObject.ActiveInHierarchy);
        foreach (var sprite in sprites)
        {
            var quad = sprite.GetWorldQuad();
            var bottom = camera.WorldToViewportPoint(quad.BottomLeft).Y;
            var top = camera.WorldToViewportPoint(quad.TopLeft).Y;
            if (v < bottom || v > top)
            {
                continue;
            }

            var uv = quad.UvMin.Y + (v - bottom) / (top - bottom) * (quad.UvMax.Y - quad.UvMin.Y);
            return RowAlphas(sprite.Texture!, uv).All(a => a == 255) && sprite.Color.A >= 1f;
        }

        return null;
    }

    private bool NominalRowIsClear(ParallaxLayer layer, float v)
    {
        var (low, high) = layer.PictureBand;
        if (v < low)
        {
            return false;
        }

        var texel = layer.scroll == 0f ? 0f : 0.5f / layer.GetComponent<SpriteRenderer>()!.Texture!.Height;
        var uv = texel + (v - low) / (high - low) * (1f - 2f * texel);
        return RowAlphas(layer.GetComponent<SpriteRenderer>()!.Texture!, uv).All(a => a == 0);
    }

    /// <summary>The alphas of the rows a bilinear sample at this height reads from.</summary>
    private IEnumerable<byte> RowAlphas(Texture texture, float uv)
    {
        var rgba = _pixels.TryGetValue(texture, out var kept) ? kept : _pixels[texture] = texture.CopyRgba()!;
        var at = Math.Clamp(uv, 0f, 1f) * texture.Height - 0.5f;
        var rows = new[] { (int)MathF.Floor(at), (int)MathF.Ceiling(at) }.Select(r => Math.Clamp(r, 0, texture.Height - 1)).Distinct();
        foreach (var row in rows)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                yield return rgba[(row * texture.Width + x) * 4 + 3];
            }
        }
    }
}
