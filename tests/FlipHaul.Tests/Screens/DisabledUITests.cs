/*
 * Tests two helpers for canvases. DisabledUI calls Setup and OnDestruction on components below it
 * even when their panels have never been switched on, which the test follows through a shared list
 * of calls. CanvasCam finds the scene's canvas and the main camera by itself and connects them
 * within a frame.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using FlipHaul.Screens;

namespace FlipHaul.Tests.Screens;

public class DisabledUITests
{
    /// <summary>
    /// Writes each call with the object's name into the list it is given, so one list shows both
    /// which panels were reached and in what order. Calls has to be set before the root is switched
    /// on, because Setup uses it at once.
    /// </summary>
    private sealed class Hook : Component, IDisabledUI
    {
        public List<string>? Calls;

        public void Setup() => Calls!.Add("setup " + Name);

        public void OnDestruction() => Calls!.Add("teardown " + Name);
    }

    [Fact]
    public void Panels_that_start_switched_off_are_set_up_at_creation_and_torn_down_at_destruction_in_order()
    {
        using var rig = new MenuRig();
        var log = new List<string>();
        var root = UIFactory.CreateElement("Hud", rig.Canvas).GameObject;
        // The root stays off while it is filled, so both panels and their hooks are in place when
        // it is switched on below.
        root.SetActive(false);
        foreach (var name in new[] { "Lobby", "Results" })
        {
            var panel = UIFactory.CreateElement(name, root.Transform.GetComponent<RectTransform>()!).GameObject;
            panel.AddComponent<Hook>().Calls = log;
            panel.SetActive(false);
        }

        root.AddComponent<DisabledUI>();
        root.SetActive(true);
        Assert.Equal(["setup Lobby", "setup Results"], log);

        // Destroys at once instead of at a later frame, so the teardown calls can be checked on
        // the next line.
        rig.Engine.DestroyImmediate(root);
        Assert.Equal(["setup Lobby", "setup Results", "teardown Lobby", "teardown Results"], log);
    }

    [Fact]
    public void The_canvas_camera_binds_the_scene_canvas_to_the_main_camera()
    {
        using var rig = new MenuRig();
        // The tag is what marks this camera as the main one for the binder to find.
        var cameraObject = new GameObject("Main Camera", rig.Engine) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        var binder = new GameObject("Binder", rig.Engine).AddComponent<CanvasCam>();

        rig.Host.Step();

        Assert.Same(rig.Canvas, binder.canvas);
        // The canvas holds a CameraProjection around the camera, so the test unwraps it before
        // comparing.
        Assert.Same(camera, Assert.IsType<CameraProjection>(rig.Canvas.RenderCamera).Camera);
    }
}
