using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Identity;

namespace FlipHaul.Cameras;

/// <summary>
/// Switches a decoration off while it is 35 units or more from the camera. It must sit on another
/// object than the one it hides, or a hidden object would never come back.
/// </summary>
public sealed class CameraObjectHide : Component
{
    public const float ShowDistance = 35f;
    public const string MainCameraName = "Main Camera";

    public Camera? mainCamera;
    public GameObject? hideMe;
    public string targetTag = Tags.Player;

    protected override void Awake() => mainCamera = Engine.Find(MainCameraName)?.GetComponent<Camera>();

    protected override void Update()
    {
        if (mainCamera is null || !mainCamera || hideMe is null || !hideMe)
        {
            return;
        }

        var a = hideMe.Transform.Position;
        var b = mainCamera.Transform.Position;
        var near = Vec2.Distance(new Vec2(a.X, a.Y), new Vec2(b.X, b.Y)) < ShowDistance;
        if (hideMe.ActiveSelf != near)
        {
            hideMe.SetActive(near);
        }
    }
}
