using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Randomness;
using Engine.Rendering;
using Engine.UI;

namespace FlipHaul.Cameras;

/// <summary>
/// Follows the target from the side and shakes on impacts. The camera eases after the target, looks
/// ahead of its motion and, over a jump, opens its view and lowers it so the ground below stays in
/// sight (see <see cref="CameraFraming"/>); near the ground the target sits at <see cref="position"/>.
/// While the finish panel is up the camera stays still, though a running shake plays out.
/// </summary>
public sealed class SmoothFollow2D : Component
{
    public const string FinishMenuView = "FinishMenu";

    /// <summary>How far below the target the camera looks for ground.</summary>
    public const float GroundSearch = 40f;

    public Vec3 velocity;
    public Transform? target;
    public Vec2 position = new(0.3f, 0.5f);
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.1f;
    public float decreaseFactor = 1f;
    public bool ready;

    /// <summary>Easing of the follow, in seconds; 0 holds the target exactly.</summary>
    public float smoothTime = 0.2f;

    /// <summary>Easing of the view opening (quicker) and closing again (slower), in seconds.</summary>
    public float zoomOutTime = 0.35f;

    public float zoomInTime = 0.9f;

    public CameraFraming framing = new();

    /// <summary>However fast the target moves, it stays this far inside the view's edges (viewport part).</summary>
    public float viewMargin = 0.12f;

    private Camera? _camera;
    private Vec3 _rest;
    private bool _placed;
    private float _zoomVelocity;
    private Vec2 _lastTarget;

    public void ReadyToGo() => ready = true;

    /// <summary>Lands on the framing at once, with no easing (a truck put back somewhere else).</summary>
    public void Snap()
    {
        velocity = Vec3.Zero;
        _zoomVelocity = 0f;
        _placed = false;
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        camTransform ??= Transform;
        if (_camera is not null)
        {
            framing.baseFieldOfView = _camera.FieldOfView;
        }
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

    private bool FinishPanelShown() => ViewManager.Of(Engine).IsVisible(ViewManager.DefaultCategory, FinishMenuView);

    private void Follow()
    {
        var camera = _camera ?? GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        var targetPosition = target!.Position;
        var flat = new Vec2(targetPosition.X, targetPosition.Y);
        var snap = !_placed;
        var motion = TargetVelocity(flat);
        _lastTarget = flat;
        // A shake displaced the camera last frame; the follow goes on from where it rested.
        var current = _placed ? new Vec3(_rest.X, _rest.Y, Transform.Position.Z) : Transform.Position;
        Transform.Position = current;

        var depth = camera.WorldToViewportPoint(targetPosition).Z;
        var height = HeightAboveGround(flat);
        if (!camera.Orthographic)
        {
            Zoom(camera, framing.FieldOfView(height, depth), snap);
        }

        var half = camera.Orthographic ? camera.OrthographicSize : CameraFraming.HalfHeight(camera.FieldOfView, depth);
        var focus = framing.Focus(flat, motion, height, half, position.Y);
        var held = camera.ViewportToWorldPoint(new Vec3(position.X, position.Y, depth));
        var destination = current + (new Vec3(focus.X, focus.Y, targetPosition.Z) - held);
        destination = new Vec3(destination.X, destination.Y, current.Z);
        Transform.Position = snap
            ? destination
            : CameraSmoothing.SmoothDamp(current, destination, ref velocity, smoothTime, Time.DeltaTime);
        KeepInView(camera, targetPosition);
        _rest = Transform.Position;
        _placed = true;
    }

    /// <summary>The easing lags a fast target (a long fall); this moves the camera just enough to keep it inside the margin.</summary>
    private void KeepInView(Camera camera, Vec3 targetPosition)
    {
        var seen = camera.WorldToViewportPoint(targetPosition);
        var inside = new Vec3(Math.Clamp(seen.X, viewMargin, 1f - viewMargin), Math.Clamp(seen.Y, viewMargin, 1f - viewMargin), seen.Z);
        if (inside == seen)
        {
            return;
        }

        var shift = camera.ViewportToWorldPoint(seen) - camera.ViewportToWorldPoint(inside);
        Transform.Position += new Vec3(shift.X, shift.Y, 0f);
    }

    private Vec2 TargetVelocity(Vec2 now)
    {
        if (target!.GetComponent<Rigidbody2D>() is { } body && body)
        {
            return body.Velocity;
        }

        return _placed && Time.DeltaTime > 0f ? (now - _lastTarget) / Time.DeltaTime : Vec2.Zero;
    }

    private void Zoom(Camera camera, float wanted, bool snap)
    {
        if (snap)
        {
            camera.FieldOfView = wanted;
            _zoomVelocity = 0f;
            return;
        }

        var easing = wanted > camera.FieldOfView ? zoomOutTime : zoomInTime;
        camera.FieldOfView = CameraSmoothing.SmoothDamp(camera.FieldOfView, wanted, ref _zoomVelocity, easing, Time.DeltaTime);
    }

    /// <summary>How far the first solid thing under the target (not part of it) lies below; infinity when none is near.</summary>
    private float HeightAboveGround(Vec2 from)
    {
        var world = Physics2DWorld.Of(Engine);
        var origin = from;
        var travelled = 0f;
        for (var i = 0; i < 6 && travelled < GroundSearch; i++)
        {
            var hit = world.Raycast(origin, new Vec2(0f, -1f), GroundSearch - travelled);
            if (hit.Collider is not { } collider)
            {
                return float.PositiveInfinity;
            }

            if (!collider.Transform.IsChildOf(target!.Root))
            {
                return from.Y - hit.Point.Y;
            }

            travelled = from.Y - hit.Point.Y + 0.01f;
            origin = new Vec2(from.X, from.Y - travelled);
        }

        return float.PositiveInfinity;
    }

    private void Shake()
    {
        if (!Settings.PlayerSettings.CameraShake(Settings.PlayerSettings.StoreOf(Engine)))
        {
            // The player turned shaking off: the camera stays where it follows.
            shakeDuration = 0f;
            return;
        }

        if (camTransform is not null && camTransform)
        {
            camTransform.LocalPosition = Transform.Position + Engine.Random.InsideUnitSphere * shakeAmount;
        }

        shakeDuration -= Time.DeltaTime * decreaseFactor;
    }
}
