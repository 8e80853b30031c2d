using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Stage;

namespace FlipHaul.Tests.Stage;

/// <summary>
/// The backdrop layers draw only what can show: every screen row a layer leaves out is clear in
/// its picture, covered by an opaque row of a nearer layer as drawn, or covered all across by the
/// opaque front of the ground, so the picture stays the same.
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
                    var hidden = layers.Skip(k + 1).Any(nearer => Drawn(camera, nearer, v) is { } opaque && opaque) || GroundHides(stage, camera, v);
                    Assert.True(clear || hidden, $"frame {frame}: {layers[k].Name} leaves out viewport row {v:0.000}, which shows");
                }
            }
        }

        Assert.True(leftOut > ScreenRows * 12 / 4, $"only {leftOut} layer rows were left out: the layers draw nearly everything");
    }

    public static TheoryData<string, Action<StageFixture, Camera>> UncertainGround => new()
    {
        { "a chunk in view switched off", (stage, camera) => Pool(stage).chunks.First(c => c.points[0].X <= camera.Transform.Position.X && camera.Transform.Position.X <= c.points[^1].X).meshRenderer.Enabled = false },
        { "the ground ends in view", (stage, camera) => camera.Transform.Position = new Vec3(Pool(stage).GetEndPoint().X, camera.Transform.Position.Y, camera.Transform.Position.Z) },
        { "the ground's bottom in view", (stage, camera) => camera.Transform.Position = new Vec3(camera.Transform.Position.X, -40f, camera.Transform.Position.Z) },
    };

    /// <summary>Where it is not certain that the ground's front covers the view all across, it hides nothing.</summary>
    [Theory]
    [MemberData(nameof(UncertainGround))]
    public void The_ground_hides_nothing_where_it_may_not_cover_the_view(string where, Action<StageFixture, Camera> make)
    {
        _ = where;
        using var stage = new StageFixture();
        var cover = Camera.Main!.GetComponent<GroundCover>()!;
        Assert.True(float.IsFinite(cover.HidesBelow), "on the ground at the start the front hides the view's lower part");

        Camera.Main!.GetComponent<FlipHaul.Cameras.SmoothFollow2D>()!.Enabled = false;
        make(stage, Camera.Main!);
        stage.Rig.Host.Step();

        Assert.True(float.IsNegativeInfinity(cover.HidesBelow), $"the ground still hides the view below {cover.HidesBelow}");
    }

    private static Hillwright.Chunks.ChunkPool Pool(StageFixture stage) =>
        stage.Rig.Engine.FindFirst<Hillwright.Generators.EditableTerrainGenerator>()!.chunkPool!;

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

    /// <summary>
    /// Whether the ground's front shows an opaque texel at the viewport row in every one of 65
    /// columns across the view: the front picture runs down from the surface for its edge band,
    /// tiled by its world size, and the fill lies below it.
    /// </summary>
    private bool GroundHides(StageFixture stage, Camera camera, float v)
    {
        var pool = stage.Rig.Engine.FindFirst<Hillwright.Generators.EditableTerrainGenerator>()!.chunkPool!;
        for (var column = 0; column <= 64; column++)
        {
            var at = camera.ViewportToWorldPoint(new Vec3(-0.02f + 1.04f * column / 64f, v, -camera.Transform.Position.Z));
            var chunk = pool.chunks.FirstOrDefault(c => c.points[0].X <= at.X && at.X <= c.points[^1].X);
            if (chunk is null || !chunk.chunkObject.ActiveInHierarchy || at.Y < chunk.meshFilter.Mesh!.Vertices.Min(p => p.Y))
            {
                return false;
            }

            var below = pool.GetFixedPosition(at.X).Y - at.Y;
            var materials = chunk.meshRenderer.Materials;
            var opaque = below > StageGroundSkin.EdgeDepth
                ? RowAlphas(materials[^1].Texture!, 0f).Concat(RowAlphas(materials[^1].Texture!, 1f)).All(a => a == 255) && AllOpaque(materials[^1].Texture!)
                : below > 0f && RowAlphas(materials[0].Texture!, 1f - below / StageTerrain.FrontTile).All(a => a == 255);
            if (!opaque)
            {
                return false;
            }
        }

        return true;
    }

    private bool AllOpaque(Texture texture) => Enumerable.Range(0, texture.Height).All(row => RowAlphas(texture, (row + 0.5f) / texture.Height).All(a => a == 255));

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
