/*
 * Runs TerrainRenderer with a real engine camera behind CameraCullingView and checks which chunks
 * stay switched on. One test compares each chunk with the camera's measured view, the other
 * destroys the camera and expects culling to stop.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Data;
using Hillwright.Render;

namespace Hillwright.Tests;

public class CameraCullingViewTests
{
    private readonly TerrainWorld _world = new();

    private Camera OrthographicCamera(Vec3 position, float size)
    {
        var obj = new GameObject("Main Camera", _world.Engine) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        return camera;
    }

    [Fact]
    public void The_real_camera_culls_chunks_outside_its_view()
    {
        var camera = OrthographicCamera(new Vec3(15, 0, -10), 2f);
        var view = new CameraCullingView(camera);
        // Half the view's width is measured as the distance from the camera's x to the left edge
        // of the viewport. The depth of 10 reaches from the camera at z -10 to the terrain at z 0.
        var halfWidth = 15f - view.ViewportToWorldPoint(new Vec3(0, 0, 10)).X;
        var pool = _world.Pool(new TerrainData(), Enumerable.Range(0, 10).Select(k => (k * 3f, k * 3f + 3f)).ToArray());
        var renderer = new TerrainRenderer(pool, view, 0.5f);
        renderer.Start();
        // The chunks are checked after twenty updates, so the test does not depend on how many of
        // them one update handles.
        for (var frame = 0; frame < 20; frame++)
        {
            renderer.Update();
        }

        for (var k = 0; k < 10; k++)
        {
            // Chunk k covers 3k to 3k + 3. It counts as in view if that range touches the view
            // widened by 0.5 on both sides, the margin given to the renderer.
            var inView = k * 3f + 3f >= 15f - halfWidth - 0.5f && k * 3f <= 15f + halfWidth + 0.5f;
            Assert.Equal(inView, pool.chunks[k].chunkObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_destroyed_camera_is_no_longer_available_and_culling_stops()
    {
        // At x 100 the camera sees neither chunk, so a renderer that still culled by it would
        // switch both off.
        var camera = OrthographicCamera(new Vec3(100, 0, -10), 2f);
        var view = new CameraCullingView(camera);
        Assert.True(view.IsAvailable);
        _world.Engine.DestroyImmediate(camera.GameObject);
        Assert.False(view.IsAvailable);

        var pool = _world.Pool(new TerrainData(), (0f, 3f), (3f, 6f));
        var renderer = new TerrainRenderer(pool, view, 0f);
        renderer.Start();
        renderer.Update();
        Assert.All(pool.chunks, c => Assert.True(c.chunkObject.ActiveSelf));
    }
}
