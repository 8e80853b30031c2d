/*
 * Builds small scenes in a headless host, runs RenderQueue.Collect for one camera and compares the
 * renderer names in the order they would be drawn. The test framework creates a new instance of
 * the class for each test, so the host and camera in the fields start fresh. The camera stands at
 * z = -10, so a larger z means farther away.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderQueueTests
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public RenderQueueTests()
    {
        var obj = new GameObject("Camera", _host.Engine);
        obj.Transform.Position = new Vec3(0f, 0f, -10f);
        _camera = obj.AddComponent<Camera>();
    }

    private SpriteRenderer Sprite(string name, float z, int order = 0, int layer = 0)
    {
        var obj = new GameObject(name, _host.Engine) { Layer = layer };
        obj.Transform.Position = new Vec3(0f, 0f, z);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = order;
        return sprite;
    }

    private List<string> Collect()
    {
        var items = new List<RenderItem>();
        RenderQueue.Collect(_host.Engine, _camera, items);
        return items.Select(i => i.Renderer.Name).ToList();
    }

    [Fact]
    public void Items_sort_by_order_then_from_far_to_near_then_by_creation()
    {
        Sprite("near", 0f);
        Sprite("far", 20f);
        Sprite("on top", 50f, order: 1);
        Sprite("behind", -5f, order: -1);
        Sprite("near twin", 0f);

        // The distances from the camera are 10 for both near sprites, 30 for far, 60 for on top
        // and 5 for behind. Sorting order outranks distance, so the nearest sprite comes first and
        // the farthest last.
        Assert.Equal(["behind", "far", "near", "near twin", "on top"], Collect());
    }

    [Fact]
    public void Disabled_inactive_hidden_layer_and_empty_drawers_are_left_out()
    {
        Sprite("shown", 0f);
        Sprite("disabled", 0f).Enabled = false;
        Sprite("inactive", 0f).GameObject.SetActive(false);
        Sprite("layer 3", 0f, layer: 3);
        // Clears bit 3 only, so the other objects, on layer 0, must be left out for their own
        // reasons.
        _camera.CullingMask = ~(1 << 3);
        new GameObject("renderer without mesh", _host.Engine).AddComponent<MeshRenderer>();
        new GameObject("empty text", _host.Engine).AddComponent<WorldText>();
        new GameObject("idle emitter", _host.Engine).AddComponent<ParticleEmitter>().Stop();

        Assert.Equal(["shown"], Collect());
    }

    [Fact]
    public void A_mesh_with_triangles_is_drawn()
    {
        var obj = new GameObject("ground", _host.Engine);
        var mesh = new Mesh { Vertices = [Vec3.Zero, Vec3.Up, Vec3.Right] };
        mesh.SetTriangles([0, 1, 2], 0);
        // The renderer holds no mesh itself; it is drawn because the filter on the same object
        // supplies one.
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>();

        Assert.Equal(["ground"], Collect());
    }
}
