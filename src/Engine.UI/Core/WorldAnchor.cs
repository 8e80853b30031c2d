using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Keeps a screen-space element over a point of the world (a nickname over a truck): each layout
/// pass it asks the camera where the target plus offset lands on screen and puts its pivot there.
/// While the point is behind the camera the element is faded out through its canvas group.
/// </summary>
public sealed class WorldAnchor : UIElement
{
    public Transform? Target { get; set; }

    /// <summary>The world point followed while there is no target.</summary>
    public Vec3 WorldPosition { get; set; }

    public Vec3 Offset { get; set; }

    /// <summary>Moves the element this far (canvas units) off the projected point, to keep it clear of others there.</summary>
    public Vec2 Nudge { get; set; }

    /// <summary>The camera to project with; the canvas's render camera when not set.</summary>
    public IWorldToScreen? Camera { get; set; }

    public bool IsOnScreen { get; private set; }

    protected internal override void OnBeforeLayout(Canvas canvas)
    {
        var camera = Camera ?? canvas.RenderCamera;
        var world = (Target is not null && Target ? Target.Position : WorldPosition) + Offset;
        var screen = camera?.WorldToScreen(world);
        IsOnScreen = screen is not null;
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.Alpha = IsOnScreen ? 1f : 0f;
        group.BlocksRaycasts = IsOnScreen;
        if (screen is { } point)
        {
            var rt = RectTransform;
            rt.AnchorMin = Vec2.Zero;
            rt.AnchorMax = Vec2.Zero;
            rt.AnchoredPosition = canvas.ScreenToCanvas(point) + Nudge - (rt.ParentRect?.Rect.Min ?? Vec2.Zero);
        }
    }
}
