/*
 * Checks the two materials on the front of the ground. One test compares the pixel density of the
 * edge picture and the fill in each theme's catalogue; the other builds the shipped summer terrain
 * and walks the front mesh of every chunk, where the first submesh is the edge band and the last
 * is the fill.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using FlipHaul.Content;
using FlipHaul.Stage;
using Hillwright.Generators;

namespace FlipHaul.Tests.Stage;

/// <summary>The front of the summer stage's ground, kickers included: the picture's edge band along the surface, flat fill below.</summary>
public sealed class StageGroundSkinTests
{
    [Theory]
    [InlineData(StageTheme.Summer)]
    [InlineData(StageTheme.Winter)]
    [InlineData(StageTheme.City)]
    [InlineData(StageTheme.WildWest)]
    public void The_fill_has_as_many_pixels_to_the_unit_as_the_band_above_it(StageTheme theme)
    {
        var host = new HeadlessHost();
        // The theme's number indexes StageCodes.All, so the codes must stand in the enum's order.
        var catalogue = StageTerrain.Catalogue(host.Engine, theme, StageCodes.All[(int)theme].Code);
        Assert.True(catalogue.TryGetMaterial("GroundFront", out var front));
        Assert.True(catalogue.TryGetMaterial("GroundFill", out var fill));

        // Texture scale is pictures per unit: a picture's width in pixels times it is pixels per unit.
        var frontDensity = front.Texture!.Width * front.TextureScale.X;
        // For example, 256 pixels at 0.25 pictures per unit gives 64 pixels per unit.
        var fillDensity = fill.Texture!.Width * fill.TextureScale.X;
        Assert.Equal(frontDensity, fillDensity, 3);
        Assert.Equal(front.Texture.Height * front.TextureScale.Y, fill.Texture.Height * fill.TextureScale.Y, 3);
    }

    [Fact]
    public void The_front_picture_covers_only_a_band_under_the_surface_and_the_fill_below_is_mapped_flat()
    {
        var host = new HeadlessHost();
        var folder = Path.Combine(EditedStages.DefaultShippedRoot, "summer");
        var terrain = StageTerrain.Build(host.Engine, folder, StageTheme.Summer, StageCodes.Summer, null)!;
        var steepest = 0f;

        foreach (var chunk in terrain.chunkPool!.chunks)
        {
            var mesh = chunk.meshFilter.Mesh!;
            var materials = chunk.meshRenderer.Materials;
            Assert.Equal(mesh.SubmeshCount, materials.Length);
            Assert.Equal("GroundFront", materials[0].Name);
            foreach (var index in mesh.GetTriangles(0))
            {
                // Within one picture: deeper would wrap round to the grass edge again.
                Assert.InRange(mesh.Uv[index].Y, StageTerrain.FrontTile - StageGroundSkin.EdgeDepth - 1e-3f, StageTerrain.FrontTile + 1e-3f);
            }

            Assert.Equal("GroundFill", materials[^1].Name);
            foreach (var index in mesh.GetTriangles(mesh.SubmeshCount - 1))
            {
                // Each fill vertex takes its own XY as its texture coordinate, so a steep surface
                // above cannot stretch the picture.
                Assert.Equal(mesh.Vertices[index].XY, mesh.Uv[index]);
            }

            for (var i = 1; i < chunk.points.Count; i++)
            {
                var (a, b) = (chunk.points[i - 1], chunk.points[i]);
                // The floor of 0.001 on the run keeps a vertical step from dividing by zero;
                // rising 2 over a run of 1 gives a slope of 2.
                steepest = MathF.Max(steepest, MathF.Abs(b.Y - a.Y) / MathF.Max(b.X - a.X, 1e-3f));
            }
        }

        // Without a face steeper than 45 degrees, the mapping checks above would pass without
        // testing the hard case.
        Assert.True(steepest > 1f, $"the stage should have steep kicker faces to show the fault, steepest slope {steepest}");
    }
}
