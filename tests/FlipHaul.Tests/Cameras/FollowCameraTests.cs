/*
 * Drives the follow camera through jumps, a fall and a shake, and checks what stays in view. Most
 * tests set up a DrivingRig with ground and a truck, let it settle, throw the truck at a given
 * speed and then step frames while turning world points into viewport positions. In those, 0 is
 * the left or bottom edge and 1 the right or top, so the ranges in the checks are shares of the
 * screen. The backdrop test uses a whole stage instead, since it needs the parallax layers.
 */
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Cameras;
using FlipHaul.Stage;
using FlipHaul.Tests.Driving;
using FlipHaul.Tests.Stage;

namespace FlipHaul.Tests.Cameras;

/// <summary>The follow camera over a big jump, its backdrop and its shake.</summary>
public sealed class FollowCameraTests
{
    /// <summary>Throws the whole truck, wheels and all.</summary>
    private static void Throw(Engine.Core.GameObject truck, Vec2 velocity)
    {
        // Each body in the truck gets the same velocity. If just the chassis were thrown, the
        // wheels joined to it would hold it back and the jump would fall short.
        foreach (var body in truck.GetComponentsInChildren<Engine.Physics.Rigidbody2D>())
        {
            body.Velocity = velocity;
        }
    }

    private static float ViewportY(Camera camera, Vec2 point) => camera.WorldToViewportPoint(new Vec3(point.X, point.Y, 0f)).Y;

    private static float ViewportX(Camera camera, Vec2 point) => camera.WorldToViewportPoint(new Vec3(point.X, point.Y, 0f)).X;

    [Fact]
    public void Over_a_big_jump_the_ground_under_the_truck_and_the_truck_stay_in_view()
    {
        var rig = new DrivingRig();
        rig.SpawnTruckOnFlatGround();
        rig.Run(1.0);
        Throw(rig.Truck!.GameObject, new Vec2(12f, 15f));

        var highest = 0f;
        // Each value starts at the far end from what it looks for, the lows at 1 and the high at
        // 0, so the first measured frame replaces them if the truck is in view.
        var (lowestGround, truckLow, truckHigh) = (1f, 1f, 0f);
        rig.Host.Step(10);
        // The condition runs once a frame and also does the measuring: it records the extremes and
        // checks the horizontal position on the way. It ends the run when the truck is low and no
        // longer rising, so the climb just after the throw can't count as a landing.
        var landed = rig.Host.StepUntil(
            () =>
            {
                var truck = rig.Body.Position;
                highest = MathF.Max(highest, truck.Y);
                // Takes the point on the ground straight below the truck, at height 0, and not the
                // lowest ground in the picture.
                lowestGround = MathF.Min(lowestGround, ViewportY(rig.Camera, new Vec2(truck.X, 0f)));
                var at = ViewportY(rig.Camera, truck);
                (truckLow, truckHigh) = (MathF.Min(truckLow, at), MathF.Max(truckHigh, at));
                Assert.InRange(ViewportX(rig.Camera, truck), 0.05f, 0.6f);
                return truck.Y < 1.2f && rig.Body.Velocity.Y <= 0f;
            },
            maxFrames: 300);

        Assert.True(landed);
        // Makes sure that the jump was a big one; a low hop would keep everything in view without
        // testing the camera.
        Assert.True(highest > 10f, $"the jump reached only {highest:0.0}");
        Assert.True(lowestGround >= 0.05f, $"the ground went down to {lowestGround:0.00} of the view");
        Assert.InRange(truckLow, 0.2f, 1f);
        Assert.InRange(truckHigh, 0f, 0.9f);
    }

    [Fact]
    public void A_truck_falling_off_the_end_of_the_ground_stays_in_view()
    {
        var rig = new DrivingRig();
        // The ground ends at x = 20. From about x = 0 at 14 units a second the truck is over the
        // edge in roughly 1.4 s, and the remaining frames are free fall.
        rig.Ground(new Vec2(-10f, 0f), new Vec2(20f, 0f));
        rig.SpawnTruck(new Vec2(0f, 0.9f));
        rig.Run(0.5);
        Throw(rig.Truck!.GameObject, new Vec2(14f, 0f));

        for (var frame = 0; frame < 250; frame++)
        {
            rig.Host.Step();
            var seen = rig.Camera.WorldToViewportPoint(rig.Body.Transform.Position);
            Assert.InRange(seen.X, 0.1f, 0.9f);
            Assert.InRange(seen.Y, 0.1f, 0.9f);
        }

        // Shows that the truck really fell far, so the view checks in the loop weren't passed by a
        // truck still standing on the ground.
        Assert.True(rig.Body.Position.Y < -20f, $"the truck fell only to {rig.Body.Position.Y:0}");
    }

    [Fact]
    public void The_view_closes_again_once_the_truck_is_back_on_the_ground()
    {
        var rig = new DrivingRig();
        rig.SpawnTruckOnFlatGround();
        rig.Run(1.0);
        var usual = rig.Camera.FieldOfView;
        Throw(rig.Truck!.GameObject, new Vec2(4f, 16f));
        rig.Run(1.5);
        // The view must first have opened by more than 10 degrees, or its return to the usual
        // width below would say nothing.
        Assert.True(rig.Camera.FieldOfView > usual + 10f, $"field of view {rig.Camera.FieldOfView:0} at the top of the jump");

        rig.Run(6.0);
        Assert.Equal(usual, rig.Camera.FieldOfView, 0.5f);
    }

    [Fact]
    public void Every_backdrop_layer_reaches_below_the_view_even_high_over_the_ground()
    {
        using var stage = new StageFixture();
        var camera = Camera.Main!;
        var layers = stage.Rig.Engine.FindAll<ParallaxLayer>();
        Assert.NotEmpty(layers);
        Throw(stage.Truck.GameObject, new Vec2(10f, 16f));

        for (var frame = 0; frame < 120; frame++)
        {
            stage.Rig.Host.Step();
            foreach (var layer in layers)
            {
                // The view's lower edge is taken at the layer's own depth, because in perspective
                // it lies lower the further away the layer is.
                var viewBottom = camera.ViewportToWorldPoint(new Vec3(0.5f, 0f, layer.depth)).Y;
                Assert.True(layer.LowestEdge <= viewBottom + 1e-3f, $"frame {frame}: {layer.Name} ends at {layer.LowestEdge:0.00}, above the view's bottom at {viewBottom:0.00}");
            }
        }
    }

    /// <summary>
    /// The cases are a running game with shake on, a paused game, and a running game with shake
    /// turned off. The first alone may move the camera.
    /// </summary>
    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0f, true, false)]
    [InlineData(1f, false, false)]
    public void A_shake_displaces_the_camera_about_its_follow_and_ends_unless_paused_or_turned_off(float timeScale, bool shakeOn, bool shakes)
    {
        var rig = new DrivingRig();
        var folder = Directory.CreateTempSubdirectory("fliphaul-shake-");
        var store = new Engine.Storage.SettingsStore(Path.Combine(folder.FullName, "settings.json"), rig.Engine.Log);
        FlipHaul.Settings.PlayerSettings.SetFlag(store, FlipHaul.Settings.PlayerSettings.CameraShakeKey, shakeOn);
        rig.Engine.AddSubsystem(new Engine.Storage.SettingsSubsystem(store));
        rig.SpawnTruckOnFlatGround();
        rig.Run(2.0);
        // Taken after two seconds of standing still, so that later movement comes from the shake
        // and not from the camera still catching up.
        var rest = rig.Camera.Transform.Position;

        rig.Engine.Time.TimeScale = timeScale;
        rig.Follow.shakeDuration = 0.1f;
        rig.Host.Step();
        var displaced = Vec3.Distance(rest, rig.Camera.Transform.Position);

        Assert.Equal(shakes, displaced > 1e-4f);
        // Checked in all three cases: the shake may move the camera by shakeAmount at most, with a
        // little room for rounding.
        Assert.True(displaced <= rig.Follow.shakeAmount + 1e-4f, $"displaced {displaced}");
        rig.Host.Step(8);
        // The remaining time must reach zero in the paused and turned-off cases as well, so a
        // shake asked for then isn't left over to start later.
        Assert.Equal(0f, rig.Follow.shakeDuration);
        Assert.True(Vec3.Distance(rest, rig.Camera.Transform.Position) < 1e-3f);
        folder.Delete(recursive: true);
    }
}
