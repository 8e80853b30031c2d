using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Looks along its object's forward axis (+z unrotated) with x right and y up. Viewport points
/// run 0..1 from the bottom-left corner, screen points are pixels from the bottom-left, and the
/// z of both is the distance along the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>The first enabled camera tagged "MainCamera" (or the first camera) of the current engine.</summary>
    public static Camera? Main => GameEngine.Current is { } engine ? RenderSystem.Of(engine).MainCamera : null;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 1e-4f ? value : _orthographicSize;
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 1e-4f ? value : _near;
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > _near ? value : _far;
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Cameras draw from low to high depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Bit n set draws objects on layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public Screen Screen => RenderSystem.Of(Engine).Screen;

    public float Aspect => Screen.Aspect;

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position.ToNumerics())
        * Matrix4x4.CreateFromQuaternion(Transform.Rotation.Inverse.ToNumerics());

    /// <summary>Camera space to clip space: x and y to -1..1 across the view, depth -1 at near to 1 at far.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic ? OrthographicMatrix() : PerspectiveMatrix();

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The world point at viewport (x, y) and distance z along the forward axis.</summary>
    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        var (halfWidth, halfHeight) = HalfExtentAt(viewport.Z);
        var local = new Vec3((2f * viewport.X - 1f) * halfWidth, (2f * viewport.Y - 1f) * halfHeight, viewport.Z);
        return CameraToWorld(local);
    }

    /// <summary>A world point as viewport (x, y) and its distance along the forward axis.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var local = WorldToCamera(world);
        var (halfWidth, halfHeight) = HalfExtentAt(local.Z);
        if (halfWidth < 1e-9f || halfHeight < 1e-9f)
        {
            return new Vec3(0.5f, 0.5f, local.Z);
        }

        return new Vec3(0.5f + 0.5f * local.X / halfWidth, 0.5f + 0.5f * local.Y / halfHeight, local.Z);
    }

    public Vec3 ScreenToViewportPoint(Vec3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vec3 ViewportToScreenPoint(Vec3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Vec3 ScreenToWorldPoint(Vec3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vec3 WorldToScreenPoint(Vec3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vec2 viewport)
    {
        var near = ViewportToWorldPoint(new Vec3(viewport.X, viewport.Y, _near));
        var far = ViewportToWorldPoint(new Vec3(viewport.X, viewport.Y, _far));
        return new Ray(near, far - near);
    }

    /// <summary>The ray through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vec2 screen) => ViewportPointToRay(new Vec2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Vec3 WorldToCamera(Vec3 world)
    {
        var offset = world - Transform.Position;
        var rotation = Transform.Rotation;
        return new Vec3(
            Vec3.Dot(offset, rotation * Vec3.Right),
            Vec3.Dot(offset, rotation * Vec3.Up),
            Vec3.Dot(offset, rotation * Vec3.Forward));
    }

    public Vec3 CameraToWorld(Vec3 local)
    {
        var rotation = Transform.Rotation;
        return Transform.Position + rotation * Vec3.Right * local.X + rotation * Vec3.Up * local.Y + rotation * Vec3.Forward * local.Z;
    }

    internal bool CompareMainTag() => GameObject.CompareTag(MainCameraTag);

    protected internal override void OnEnable() => RenderSystem.Of(Engine).Register(this);

    protected internal override void OnDisable() => RenderSystem.Of(Engine).Unregister(this);

    private (float HalfWidth, float HalfHeight) HalfExtentAt(float distance)
    {
        var halfHeight = Orthographic ? _orthographicSize : distance * MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
        return (halfHeight * Aspect, halfHeight);
    }

    private Matrix4x4 PerspectiveMatrix()
    {
        var f = 1f / MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var range = _far - _near;
        return new Matrix4x4(
            f / Aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (_far + _near) / range, 1f,
            0f, 0f, -2f * _far * _near / range, 0f);
    }

    private Matrix4x4 OrthographicMatrix()
    {
        var range = _far - _near;
        return new Matrix4x4(
            1f / (_orthographicSize * Aspect), 0f, 0f, 0f,
            0f, 1f / _orthographicSize, 0f, 0f,
            0f, 0f, 2f / range, 0f,
            0f, 0f, -(_far + _near) / range, 1f);
    }
}
