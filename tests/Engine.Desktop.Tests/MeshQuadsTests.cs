/*
 * Checks the path that turns small meshes into quads for the sprite batch. CanBatch decides
 * whether a mesh may take that path, Emit passes four world-space corners per triangle to a
 * callback, and IsWhite with WhiteVertices tells whether colour can be left out. The tests collect
 * the corners in arrays and compare positions, UVs, colours and winding, without a graphics
 * device.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop.Rendering;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

public class MeshQuadsTests
{
    /// <summary>One triangle (0, 1, 2) with a UV and a colour per corner.</summary>
    private static Mesh Triangle()
    {
        var mesh = new Mesh
        {
            Vertices = [new Vec3(0f, 0f, 0f), new Vec3(1f, 0f, 0f), new Vec3(0f, 1f, 0f)],
            Uv = [new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(0f, 1f)],
            Colors = [Color.White, new Color(0.5f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0.5f)],
        };
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    private static List<QuadCorner[]> Emit(Mesh mesh, Material material, Matrix4x4 localToWorld)
    {
        var quads = new List<QuadCorner[]>();
        // The corners are copied into a new array per callback, so each quad can be examined after
        // Emit returns. The 0 picks the submesh that Triangle fills.
        MeshQuads.Emit(mesh, 0, material, localToWorld, (a, b, c, d) => quads.Add([a, b, c, d]));
        return quads;
    }

    [Fact]
    public void A_triangle_becomes_one_quad_in_world_space_wound_as_the_upload_winds_it()
    {
        var quads = Emit(Triangle(), new Material("Plain", Color.White), Matrix4x4.CreateTranslation(10f, 20f, 5f));

        var quad = Assert.Single(quads);
        // (a, b, c) is uploaded as (a, c, b); the fourth corner repeats the third, so the quad's second half has no area.
        Assert.Equal([new Vector3(10f, 20f, 5f), new Vector3(10f, 21f, 5f), new Vector3(11f, 20f, 5f), new Vector3(11f, 20f, 5f)], quad.Select(c => c.Position));
    }

    [Fact]
    public void Corners_carry_the_materials_UV_transform_and_the_product_of_vertex_and_material_colours()
    {
        var material = new Material("Tinted", new Color(1f, 0.5f, 1f, 1f)) { TextureScale = new Vec2(2f, 3f), TextureOffset = new Vec2(0.25f, 0.5f) };

        var quad = Emit(Triangle(), material, Matrix4x4.Identity).Single();

        // A UV is scaled first and then offset. Vertex (0, 1) becomes (0 * 2 + 0.25, 1 * 3 + 0.5)
        // = (0.25, 3.5), and it comes second because of the swapped winding.
        Assert.Equal([new Vector2(0.25f, 0.5f), new Vector2(0.25f, 3.5f), new Vector2(2.25f, 0.5f)], quad.Take(3).Select(c => c.Uv));
        // Channels are multiplied as fractions and then rounded to bytes: 1 * 0.5 * 255 = 127.5
        // gives 128.
        Assert.Equal(((byte)255, (byte)128, (byte)255, (byte)255), (quad[0].R, quad[0].G, quad[0].B, quad[0].A));
        // Corner 1 is the mesh's third vertex, the one with half alpha, and corner 2 below is its
        // second vertex, the one with half red.
        Assert.Equal(((byte)255, (byte)128, (byte)255, (byte)128), (quad[1].R, quad[1].G, quad[1].B, quad[1].A));
        Assert.Equal(((byte)128, (byte)128, (byte)255, (byte)255), (quad[2].R, quad[2].G, quad[2].B, quad[2].A));
    }

    [Fact]
    public void A_mesh_without_uvs_or_colours_draws_white_from_the_textures_corner()
    {
        var mesh = new Mesh { Vertices = [Vec3.Zero, new Vec3(1f, 0f, 0f), new Vec3(0f, 1f, 0f)] };
        mesh.SetTriangles([0, 1, 2], 0);

        var quad = Emit(mesh, new Material("Plain", Color.White), Matrix4x4.Identity).Single();

        // uint.MaxValue sets all four colour bytes to 255, which is opaque white.
        Assert.All(quad, c => Assert.Equal((Vector2.Zero, uint.MaxValue), (c.Uv, c.Rgba)));
    }

    [Fact]
    public void A_double_sided_triangle_comes_both_ways_round_so_culling_keeps_one()
    {
        var quads = Emit(Triangle(), new Material("Both", Color.White) { DoubleSided = true }, Matrix4x4.Identity);

        Assert.Equal(2, quads.Count);
        // The second quad is the first with corners 1 and 2 exchanged, so undoing that exchange
        // must give the same positions.
        Assert.Equal(quads[0].Select(c => c.Position).Take(3), new[] { quads[1][0], quads[1][2], quads[1][1] }.Select(c => c.Position));
        // The signs must be opposite, here -1 and 1, so back-face culling drops exactly one of the
        // two.
        Assert.Equal(Winding(quads[0]), -Winding(quads[1]));
    }

    /// <summary>
    /// The limit is inclusive: MaxTriangles itself is still batched, and one more is not.
    /// </summary>
    public static TheoryData<string, bool, int, bool> Batching => new()
    {
        // materials lit?, triangles, batched
        { "small and unlit", false, 12, true },
        { "lit: the shader lights it", true, 12, false },
        { "at the triangle limit", false, MeshQuads.MaxTriangles, true },
        { "over it: its uploaded buffers are cheaper", false, MeshQuads.MaxTriangles + 1, false },
    };

    [Theory]
    [MemberData(nameof(Batching))]
    public void Only_small_unlit_meshes_go_through_the_batch(string mesh, bool lit, int triangles, bool batched)
    {
        _ = mesh;
        var strip = new Mesh { Vertices = [Vec3.Zero, new Vec3(1f, 0f, 0f), new Vec3(0f, 1f, 0f)] };
        // The same triangle is repeated, since the triangle count matters here and the shape does
        // not.
        strip.SetTriangles([.. Enumerable.Range(0, triangles).SelectMany(_ => new[] { 0, 1, 2 })], 0);
        var renderer = new GameObject("Shape", new GameEngine()).AddComponent<MeshRenderer>();
        renderer.Materials = [new Material("Paint", Color.White) { Unlit = !lit }];

        Assert.Equal(batched, MeshQuads.CanBatch(strip, renderer));
    }

    /// <summary>
    /// Alpha counts as well: a material of (1, 1, 1, 0.99) is not white. An empty colour array
    /// counts as white vertices.
    /// </summary>
    public static TheoryData<string, Color, Color[], bool> Whiteness => new()
    {
        // material colour, vertex colours, white (drawn with the texture alone)
        { "white material, no vertex colours", Color.White, [], true },
        { "white material, white vertices", Color.White, [Color.White, Color.White, Color.White], true },
        { "a tinted material", new Color(1f, 1f, 1f, 0.99f), [], false },
        { "one coloured vertex", Color.White, [Color.White, new Color(1f, 0.5f, 1f), Color.White], false },
    };

    [Theory]
    [MemberData(nameof(Whiteness))]
    public void Only_a_mesh_whose_every_corner_is_white_may_skip_the_colour(string mesh, Color material, Color[] vertexColors, bool white)
    {
        _ = mesh;
        var triangle = Triangle();
        triangle.Colors = vertexColors;

        Assert.Equal(white, MeshQuads.IsWhite(new Material("Paint", material), MeshQuads.WhiteVertices(triangle)));
    }

    /// <summary>
    /// The Z part of the cross product is twice the signed area of the first three corners, so its
    /// sign tells which way round they go. The fourth corner repeats the third and adds nothing.
    /// </summary>
    private static float Winding(QuadCorner[] quad)
    {
        var (a, b, c) = (quad[0].Position, quad[1].Position, quad[2].Position);
        return Vector3.Cross(b - a, c - a).Z;
    }
}
