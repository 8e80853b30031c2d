using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace FlipHaul.Cameras;

/// <summary>
/// Holds the target at a fixed viewport point and shakes on impacts. While the finish panel is up
/// the camera stays still, though a running shake plays out.
/// </summary>
public sealed class SmoothFollow2D : Component
{
    public const string FinishMenuView = "FinishMenu";

    public Vec3 velocity;
    public Transform? target;
    public Vec2 position = new(0.3f, 0.5f);
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.1f;
    public float decreaseFactor = 1f;
    public bool ready;

    private Camera? _camera;

    public void ReadyToGo() => ready = true;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        camTransform ??= Transform;
    }

    protected override void LateUpdate()
    {
        if (target is null || !target)
        {
            return;
        }

        if (FinishPanelShown())
        {
            if (shakeDuration > 0f)
            {
                Shake();
            }
            else
            {
                shakeDuration = 0f;
            }

            return;
        }

        Follow();
        if (shakeDuration <= 0f || Time.TimeScale == 0f)
        {
            shakeDuration = 0f;
            return;
        }

        Shake();
    }

    private bool FinishPanelShown() => ViewManager.For(Engine).IsVisible(ViewManager.DefaultCategory, FinishMenuView);

    private void Follow()
    {
        var camera = _camera ?? GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        var targetPosition = target!.Position;
        var depth = camera.WorldToViewportPoint(targetPosition).Z;
        var held = camera.ViewportToWorldPoint(new Vec3(position.X, position.Y, depth));
        var destination = Transform.Position + (targetPosition - held);
        Transform.Position = CameraSmoothing.SmoothDamp(Transform.Position, destination, ref velocity, 0f, Time.DeltaTime);
    }

    private void Shake()
    {
        if (camTransform is not null && camTransform)
        {
            camTransform.LocalPosition = Transform.Position + Engine.Random.InsideUnitSphere * shakeAmount;
        }

        shakeDuration -= Time.DeltaTime * decreaseFactor;
    }
}
