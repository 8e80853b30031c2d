/*
 * Checks how Camera converts between world, viewport and screen points, that its matrices agree
 * with those conversions, and how cameras are chosen and ordered. MakeCamera builds a headless
 * host, sets the screen size and places a camera at (3, 2, -10) looking along positive z, which
 * the expected numbers rely on. Near compares points by distance. The tests of Camera.Main and of
 * drawing order build their own hosts, so that no other camera takes part.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// A vertical view of 90° makes half the view height equal to the depth, since tan 45° is 1.
    /// That keeps expected values easy to work out by hand.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) MakeCamera(bool orthographic = false, float angle = 0f, int width = 1600, int height = 900)
    {
        var host = new HeadlessHost();
        RenderSystem.Of(host.Engine).Screen.SetSize(width, height);
        var obj = new GameObject("Main Camera", host.Engine) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vec3(3f, 2f, -10f);
        obj.Transform.Angle = angle;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        return (host, camera);
    }

    /// <summary>
    /// The tolerance is absolute and in the unit of the points passed in: world units, viewport
    /// fractions or pixels.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(false, 0f, 0.5f, 0.5f, 10f)]
    [InlineData(false, 0f, 0f, 0f, 10f)]
    [InlineData(false, 0f, 1f, 1f, 3f)]
    [InlineData(false, 30f, 0.3f, 0.5f, 10f)]
    [InlineData(false, -75f, 0.9f, 0.1f, 0.5f)]
    [InlineData(true, 0f, 0.25f, 0.75f, 7f)]
    [InlineData(true, 45f, 1f, 0f, 20f)]
    public void Viewport_to_world_and_back_gives_the_same_point(bool orthographic, float angle, float vx, float vy, float depth)
    {
        var (_, camera) = MakeCamera(orthographic, angle);
        var viewport = new Vec3(vx, vy, depth);

        var world = camera.ViewportToWorldPoint(viewport);

        Near(viewport, camera.WorldToViewportPoint(world));
        // The detour through pixels must end at the same world point, which ties the screen
        // conversions to the viewport ones.
        Near(camera.ScreenToWorldPoint(camera.ViewportToScreenPoint(viewport)), world);
    }

    [Theory]
    // Camera at (3, 2, -10), 90° vertical view on a 16:9 screen: at depth 10 the view is 20 high and 35.56 wide.
    [InlineData(0.5f, 0.5f, 10f, 3f, 2f, 0f)]
    [InlineData(1f, 0.5f, 10f, 20.778f, 2f, 0f)]
    [InlineData(0f, 0f, 10f, -14.778f, -8f, 0f)]
    [InlineData(0.5f, 1f, 5f, 3f, 7f, -5f)]
    public void Viewport_points_land_where_the_view_reaches(float vx, float vy, float depth, float x, float y, float z)
    {
        var (_, camera) = MakeCamera();

        // For viewport (0, 0) at depth 10, the half height is 10 and the half width 10 · 16 / 9 =
        // 17.778, giving x = 3 - 17.778 = -14.778, y = 2 - 10 = -8 and z = -10 + 10 = 0.
        Near(new Vec3(x, y, z), camera.ViewportToWorldPoint(new Vec3(vx, vy, depth)));
    }

    [Fact]
    public void A_point_in_front_has_a_positive_depth_and_x_right_stays_right()
    {
        var (_, camera) = MakeCamera();

        var right = camera.WorldToViewportPoint(new Vec3(10f, 2f, 0f));
        var left = camera.WorldToViewportPoint(new Vec3(-4f, 2f, 0f));

        Assert.Equal(10f, right.Z, Tolerance);
        Assert.True(right.X > 0.5f && left.X < 0.5f);
    }

    [Fact]
    public void A_camera_turned_a_quarter_counter_clockwise_has_world_up_at_its_right()
    {
        var (_, camera) = MakeCamera(angle: 90f);

        // The point lies 4 above the camera. After the quarter turn the camera's right points
        // along world up, so the offset shows only in viewport x and y stays at the middle.
        var viewport = camera.WorldToViewportPoint(new Vec3(3f, 6f, 0f));

        Assert.True(viewport.X > 0.5f);
        Assert.Equal(0.5f, viewport.Y, Tolerance);
    }

    [Theory]
    [InlineData(false, 1f, 4f, 5f)]
    [InlineData(false, -6f, -1f, 30f)]
    [InlineData(true, 2f, 5f, 12f)]
    public void Drawing_matrices_put_points_where_the_viewport_conversion_says(bool orthographic, float x, float y, float z)
    {
        var (_, camera) = MakeCamera(orthographic, angle: 20f);
        var world = new Vec3(x, y, z);

        // System.Numerics multiplies row vectors from the left, so the world-to-camera matrix must
        // come first in the product. The W of 1 lets the translation take effect.
        var clip = Vector4.Transform(new Vector4(world.ToNumerics(), 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        var viewport = camera.WorldToViewportPoint(world);

        // Clip coordinates run from -1 to 1 after the division by W, while the viewport runs from
        // 0 to 1: a viewport value of 0.75 corresponds to 0.5.
        Assert.Equal(viewport.X * 2f - 1f, clip.X / clip.W, Tolerance);
        Assert.Equal(viewport.Y * 2f - 1f, clip.Y / clip.W, Tolerance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane(bool orthographic)
    {
        var (_, camera) = MakeCamera(orthographic);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 200f;

        // Takes a point on the view axis at the given distance and returns its depth after
        // projection. The projections built into System.Numerics map depth to 0 to 1, so they
        // would fail the check at the near plane.
        float Depth(float distance)
        {
            var world = camera.ViewportToWorldPoint(new Vec3(0.5f, 0.5f, distance));
            var clip = Vector4.Transform(new Vector4(world.ToNumerics(), 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
            return clip.Z / clip.W;
        }

        Assert.Equal(-1f, Depth(0.5f), Tolerance);
        Assert.Equal(1f, Depth(200f), Tolerance);
        Assert.True(Depth(10f) < Depth(20f));
    }

    [Fact]
    public void A_screen_ray_meets_the_ground_plane_under_the_pixel()
    {
        var (_, camera) = MakeCamera();
        var pixel = new Vec2(1200f, 300f);

        var ray = camera.ScreenPointToRay(pixel);
        Assert.True(ray.IntersectPlaneZ(0f, out var hit));

        // The plane z = 0 is 10 in front of the camera, so the hit must come back as the same
        // pixel with a depth of 10.
        Near(new Vec3(pixel.X, pixel.Y, 10f), camera.WorldToScreenPoint(hit));
    }

    [Fact]
    public void Screen_conversions_follow_the_screen_size()
    {
        var (host, camera) = MakeCamera();
        var before = camera.ScreenToWorldPoint(new Vec3(800f, 450f, 10f));

        RenderSystem.Of(host.Engine).Screen.SetSize(800, 900);

        // The height is unchanged and the middle column moves from 800 to 400, so both pixels are
        // the screen centre and see the same point.
        Near(before, camera.ScreenToWorldPoint(new Vec3(400f, 450f, 10f)));
        Assert.Equal(800f / 900f, camera.Aspect, Tolerance);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_main_else_the_first_one()
    {
        var host = new HeadlessHost();
        // Camera.Main takes no engine, yet it must be null here, so cameras belonging to earlier
        // hosts must not show up.
        Assert.Null(Camera.Main);
        var first = new GameObject("Side", host.Engine).AddComponent<Camera>();
        Assert.Same(first, Camera.Main);

        var tagged = new GameObject("Main", host.Engine) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);

        tagged.Enabled = true;
        first.GameObject.SetActive(false);
        Assert.Same(tagged, Camera.Main);

        // The camera that remains sits on an inactive object, so it cannot serve as the fallback.
        host.Engine.DestroyImmediate(tagged.GameObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Cameras_draw_in_order_of_depth()
    {
        var host = new HeadlessHost();
        // The camera with the higher depth is created first, so creation order alone would give
        // the wrong list.
        var front = new GameObject("Front", host.Engine).AddComponent<Camera>();
        front.Depth = 5f;
        var back = new GameObject("Back", host.Engine).AddComponent<Camera>();
        back.Depth = -1f;

        Assert.Equal([back, front], RenderSystem.Of(host.Engine).Cameras);
    }

    [Fact]
    public void Invalid_lens_values_are_ignored_or_clamped()
    {
        var (_, camera) = MakeCamera();

        camera.FieldOfView = 500f;
        camera.NearClipPlane = -1f;
        camera.FarClipPlane = 0.1f;
        camera.OrthographicSize = float.NaN;

        // Only the field of view is clamped. The negative near plane, the far plane closer than
        // the near one and the NaN size are ignored, so the earlier values stay.
        Assert.Equal(179f, camera.FieldOfView);
        Assert.Equal(0.3f, camera.NearClipPlane);
        Assert.Equal(1000f, camera.FarClipPlane);
        Assert.Equal(4f, camera.OrthographicSize);
    }
}
