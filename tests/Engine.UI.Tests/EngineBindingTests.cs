/*
 * Runs the UI together with the engine's real input and render systems on a headless host, to
 * check that they are connected. Each test builds a Rig, queues touches, keys or gamepad buttons
 * on its scripted source, and steps the host so that the input system and then the UI can take
 * them in. Results are read from the UI elements, the scripted clipboard or the render overlay.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI.Tests;

/// <summary>The UI wired to the engine's own input and render systems, as the game runs it.</summary>
public class EngineBindingTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The host and the source come from property initializers, which run before this body. The
        /// input system is added to the engine before the canvas is created and the UI system
        /// fetched.
        /// </summary>
        public Rig()
        {
            Input = new InputSystem(Source);
            Host.Engine.AddSubsystem(Input);
            Render = RenderSystem.Of(Host.Engine);
            Canvas = UIFactory.CreateCanvas(Host.Engine);
            Ui = UISystem.Of(Host.Engine);
        }

        public HeadlessHost Host { get; } = new();

        public ScriptedInputSource Source { get; } = new();

        public InputSystem Input { get; }

        public RenderSystem Render { get; }

        public Canvas Canvas { get; }

        public UISystem Ui { get; }

        /// <summary>
        /// Refreshes the layout first, so the point belongs to the element's current place and a
        /// touch aimed at it lands.
        /// </summary>
        public Vec2 Center(UIElement element)
        {
            Ui.Refresh();
            return Ui.ScreenCenterOf(element);
        }
    }

    /// <summary>
    /// The touches differ by id and go down in separate steps, so the second must not release the
    /// first. Lifting finger 1 must then free just the button that finger holds.
    /// </summary>
    [Fact]
    public void Two_fingers_from_the_input_system_hold_two_buttons_at_once()
    {
        var rig = new Rig();
        var gas = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Gas", "Gas"), 1100f, 100f);
        var brake = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Brake", "Brake"), 180f, 100f);
        rig.Host.Step();

        rig.Source.TouchDown(1, rig.Center(gas));
        rig.Host.Step();
        rig.Source.TouchDown(2, rig.Center(brake));
        rig.Host.Step(2);

        Assert.True(gas.IsPressed);
        Assert.True(brake.IsPressed);

        rig.Source.TouchUp(1);
        rig.Host.Step();
        Assert.False(gas.IsPressed);
        Assert.True(brake.IsPressed);
    }

    [Fact]
    public void Typing_and_the_clipboard_come_from_the_input_system()
    {
        var rig = new Rig();
        var input = UiRig.At(UIFactory.CreateTextInput(rig.Canvas, "Chat"), 640f, 360f);
        rig.Host.Step();
        rig.Source.Click(rig.Center(input));
        rig.Host.Step();

        rig.Source.Type("hey");
        rig.Host.Step();
        // Press keeps Control down across steps while Tap is over at once. Select-all gets a step
        // of its own before the copy, which needs the selection to exist.
        rig.Source.Press(Key.LeftControl).Tap(Key.A);
        rig.Host.Step();
        rig.Source.Tap(Key.C);
        rig.Host.Step();
        rig.Source.Release(Key.LeftControl);

        Assert.Equal("hey", input.Text);
        Assert.Equal("hey", rig.Source.Clipboard);
    }

    [Fact]
    public void The_gamepad_moves_the_selection_and_presses_the_selected_button()
    {
        var rig = new Rig();
        // Canvas positions grow upwards, so the button at 500 is above the one at 300 and the
        // pad's down direction leads to it.
        var top = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Top", "Top"), 640f, 500f);
        var bottom = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Bottom", "Bottom"), 640f, 300f);
        var clicks = 0;
        bottom.OnClick += () => clicks++;
        rig.Source.ConnectGamepad();
        // Gives the pad a known starting point; the move down is relative to the selected element.
        rig.Ui.Select(top);
        rig.Host.Step();

        rig.Source.TapButton(GamepadButton.DPadDown);
        rig.Host.Step();
        rig.Source.TapButton(GamepadButton.A);
        rig.Host.Step();

        Assert.Same(bottom, rig.Ui.Selected);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_ui_draws_into_the_overlay_and_follows_the_window_size()
    {
        var rig = new Rig();
        var label = UIFactory.CreateLabel(rig.Canvas, "Title", "FlipHaul", 40f);
        label.RectTransform.SizeDelta = new Vec2(400f, 60f);
        // At 2560 by 1440 the canvas scale is 2, so the 40 point label is drawn at 80. Its centre
        // stays in the middle of the window, at 1280, 720.
        rig.Render.Screen.SetSize(2560, 1440);
        rig.Host.Step();

        var text = Assert.Single(rig.Render.Overlay.Commands, c => c.Kind == ScreenCommandKind.Text);
        Assert.Equal("FlipHaul", text.Text);
        Assert.Equal(80f, text.Size);
        Assert.Equal(2f, rig.Canvas.ScaleFactor);
        Assert.Equal(new Vec2(1280f, 720f), rig.Ui.ScreenCenterOf(label));
    }

    [Fact]
    public void A_world_anchor_projects_through_the_scene_camera()
    {
        var rig = new Rig();
        var cameraObject = new Engine.Core.GameObject("Main Camera", rig.Host.Engine);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the view height is 5 world units, which covers 360 of the 720 pixels, or 72 pixels
        // per unit.
        camera.OrthographicSize = 5f;
        cameraObject.Transform.Position = new Vec3(0f, 0f, -10f);
        rig.Canvas.SetRenderCamera(camera);
        var label = UIFactory.CreateLabel(rig.Canvas, "Nick", "Ann");
        label.GameObject.AddComponent<WorldAnchor>().WorldPosition = new Vec3(0f, 2.5f, 0f);

        rig.Ui.Refresh();

        var center = rig.Ui.ScreenCenterOf(label);
        Assert.Equal(640f, center.X, 1);
        // 2.5 units times 72 is 180 pixels above the middle. Screen positions grow downwards, so
        // the 180 is subtracted; the last argument compares to one decimal place.
        Assert.Equal(360f - 180f, center.Y, 1);
    }
}
