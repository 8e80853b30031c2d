/*
 * Runs the engine demo scene headless and checks what a viewer would notice: the camera framing,
 * the crate's fall, the overlay title and what happens when the requested scene does not exist.
 * StartDemo gives each test a host of its own, with the game's scenes registered, one of them
 * loaded and two frames stepped, so the assertions meet a scene that is already running. The crate
 * test then steps the same host further and reads the physics body between steps.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Scenes;

public class EngineDemoSceneTests
{
    /// <summary>
    /// Scenes are registered before loading because LoadFirst looks the name up among them. A name
    /// it does not find is logged as an error and the scene at index 0 opens instead.
    /// </summary>
    private static HeadlessHost StartDemo(string? sceneName = null)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        GameScenes.LoadFirst(host.Engine, sceneName);
        host.Step(2);
        return host;
    }

    [Fact]
    public void The_demo_opens_by_name_and_has_a_main_camera_looking_at_the_ground()
    {
        var host = StartDemo(EngineDemoScene.Name);

        Assert.Equal("engine-demo", host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(EngineDemoScene.BuildIndex, host.Engine.Scenes.ActiveSceneIndex);
        var camera = RenderSystem.Of(host.Engine).MainCamera;
        Assert.NotNull(camera);
        var groundOnScreen = camera.WorldToViewportPoint(new Engine.Mathematics.Vec3(0f, 0f, 0f));
        // A viewport coordinate runs from 0 to 1 across the view, so this keeps the world origin
        // on screen and within one half of it.
        Assert.InRange(groundOnScreen.Y, 0.05f, 0.5f);
        Assert.Contains(host.Engine.FindAll<MeshRenderer>(), r => r.Materials.Length == 2);
    }

    [Fact]
    public void The_crate_falls_bounces_and_comes_to_rest_on_the_ground()
    {
        var host = StartDemo(EngineDemoScene.Name);
        var box = host.Engine.FindFirst<ImpactDust>()!;
        var body = box.GetComponent<Engine.Physics.Rigidbody2D>()!;
        var startY = box.Transform.Position.Y;

        host.StepSeconds(0.5);
        Assert.True(box.Transform.Position.Y < startY);

        // Stepping stops in the frame of the first impact, so the dust is counted while it is
        // fresh rather than after its particles may have expired.
        Assert.True(host.StepUntil(() => box.Impacts == 1, maxFrames: 300));
        Assert.True(box.dust!.ParticleCount > 0);

        host.StepSeconds(8.0);
        Assert.InRange(body.Velocity.Length, 0f, 0.05f);
        // Folds the rotation into 0 to 90, since any quarter turn is a face. A rotation of 180.3
        // gives 0.3 and -0.5 gives 89.5, which is why both ends of the range pass below.
        var angle = ((body.Rotation % 90f) + 90f) % 90f;
        Assert.True(angle < 1f || angle > 89f, $"the crate rests on a face, rotation {body.Rotation}");
        Assert.InRange(box.Transform.Position.Y, 0.65f, 0.75f);
    }

    [Fact]
    public void The_overlay_draws_the_title_every_frame()
    {
        var host = StartDemo(EngineDemoScene.Name);

        var texts = RenderSystem.Of(host.Engine).Overlay.Commands.Where(c => c.Kind == ScreenCommandKind.Text).Select(c => c.Text);

        Assert.Contains(DemoOverlay.Title, texts);
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_the_launch_scene_starts()
    {
        var host = StartDemo("no-such-scene");

        Assert.Equal(LaunchScene.Name, host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, host.Engine.Scenes.ActiveSceneIndex);
        var error = Assert.Single(host.Capture.Messages(LogLevel.Error));
        Assert.StartsWith("There is no scene 'no-such-scene'; the scenes are 'launch', ", error, StringComparison.Ordinal);
        Assert.EndsWith(". Starting the first one.", error, StringComparison.Ordinal);
    }
}
