using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI tree. Its children are laid out in canvas units: with
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the reference resolution maps onto the
/// window, so a layout made for 1280×720 keeps its proportions in any window.
/// </summary>
public sealed class Canvas : Component
{
    public Vec2 ReferenceResolution { get; set; } = new(1280f, 720f);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>0 scales by the width alone, 1 by the height alone, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending order; later ones are on top and get pointers first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit, from the latest layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle in canvas units, from the latest layout.</summary>
    public UIRect Rect { get; private set; } = new(0f, 0f, 1280f, 720f);

    /// <summary>The camera through which world-space labels on this canvas find their screen point; set by the scene.</summary>
    public IWorldToScreen? RenderCamera { get; set; }

    /// <summary>Projects through a camera of the scene (the main camera, usually).</summary>
    public void SetRenderCamera(Engine.Rendering.Camera? camera) => RenderCamera = camera is null ? null : new CameraProjection(camera);

    internal Vec2 ScreenSize { get; private set; } = new(1280f, 720f);

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Window pixels (y down) to canvas units (y up).</summary>
    public Vec2 ScreenToCanvas(Vec2 screen) => new(screen.X / ScaleFactor, (ScreenSize.Y - screen.Y) / ScaleFactor);

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public Vec2 CanvasToScreen(Vec2 canvas) => new(canvas.X * ScaleFactor, ScreenSize.Y - canvas.Y * ScaleFactor);

    public ScreenRect CanvasToScreen(UIRect rect) =>
        new(rect.X * ScaleFactor, ScreenSize.Y - rect.YMax * ScaleFactor, rect.Width * ScaleFactor, rect.Height * ScaleFactor);

    /// <summary>
    /// The window's factor times the player's scale, except that a scale above 1 stops where the
    /// canvas would have less than <paramref name="leastRoom"/> (so nothing designed for it leaves the window).
    /// </summary>
    public static float ScaledFactor(float windowFactor, Vec2 screenSize, float userScale, Vec2 leastRoom)
    {
        var factor = windowFactor * userScale;
        if (userScale <= 1f || leastRoom.X <= 0f || leastRoom.Y <= 0f)
        {
            return factor;
        }

        var fitting = MathF.Min(screenSize.X / leastRoom.X, screenSize.Y / leastRoom.Y);
        return MathF.Max(windowFactor, MathF.Min(factor, fitting));
    }

    /// <summary>The scale factor a window of this size gets.</summary>
    public float ComputeScaleFactor(Vec2 screenSize)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f
            || screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return 1f;
        }

        // Blending in log space keeps a window twice as wide and half as tall at scale 1 for match 0.5.
        var logWidth = MathF.Log2(screenSize.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        var match = MathUtil.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, MathUtil.LerpUnclamped(logWidth, logHeight, match));
    }

    internal void UpdateScale(Vec2 screenSize, float userScale = 1f, Vec2 leastRoom = default)
    {
        ScreenSize = screenSize;
        ScaleFactor = ScaledFactor(ComputeScaleFactor(screenSize), screenSize, userScale, leastRoom);
        Rect = new UIRect(0f, 0f, screenSize.X / ScaleFactor, screenSize.Y / ScaleFactor);
        RectTransform.Rect = Rect;
    }

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable() => UISystem.Of(Engine).AddCanvas(this);

    protected override void OnDisable() => GameObject.Engine?.GetSubsystem<UISystem>()?.RemoveCanvas(this);
}
