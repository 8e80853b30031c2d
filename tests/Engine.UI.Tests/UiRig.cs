/*
 * Sets up an engine without a window for UI tests: the constructor wires scripted input and one
 * canvas into the UI system, and helper methods then find elements on screen, tap them, step
 * frames and paint. Center, Point and Paint refresh the UI first, so changes made to an element
 * since the last frame count.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.UI.Tests;

/// <summary>A headless engine with one 1280×720 canvas and scripted input.</summary>
internal sealed class UiRig
{
    public UiRig(float width = 1280f, float height = 720f)
    {
        Host = new HeadlessHost();
        Ui = UISystem.Of(Engine);
        Ui.ScreenSize = new Vec2(width, height);
        Ui.InputSource = Input;
        Canvas = UIFactory.CreateCanvas(Engine);
        Ui.Refresh();
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public UISystem Ui { get; }

    public ScriptedUIInput Input { get; } = new();

    public Canvas Canvas { get; }

    public ViewManager Views => ViewManager.Of(Engine);

    /// <summary>A widget placed with its centre at a canvas point (y up).</summary>
    public static T At<T>(T element, float x, float y) where T : UIElement
    {
        // With both anchors at zero, the position counts from the parent's lower left corner,
        // whatever the parent's size.
        element.RectTransform.AnchorMin = Vec2.Zero;
        element.RectTransform.AnchorMax = Vec2.Zero;
        element.RectTransform.AnchoredPosition = new Vec2(x, y);
        return element;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public Vec2 Center(UIElement element)
    {
        Ui.Refresh();
        return Ui.ScreenCenterOf(element);
    }

    /// <summary>The window point at a spot of an element (0..1 each way, y up).</summary>
    public Vec2 Point(UIElement element, float fx, float fy)
    {
        Ui.Refresh();
        return Ui.ScreenPointOf(element.RectTransform, new Vec2(fx, fy));
    }

    public void Tap(UIElement element, int pointer = 0)
    {
        // The tap is scripted before the frame runs, so that frame can already read it.
        Input.Tap(pointer, Center(element));
        Step();
    }

    public RecordingPainter Paint()
    {
        var painter = new RecordingPainter();
        Ui.Refresh();
        Ui.Paint(painter);
        return painter;
    }
}
