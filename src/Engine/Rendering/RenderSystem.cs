using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The render model shared by the game and the backend: the screen, the enabled cameras, the
/// screen draw list that is drawn over the world, the text measurer and the scene light.
/// </summary>
public sealed class RenderSystem : EngineSubsystem
{
    private readonly List<Camera> _cameras = [];
    private readonly Queue<Texture> _uploadsAhead = new();

    public Screen Screen { get; } = new();

    /// <summary>Screen-space drawing for this frame; emptied at the start of every frame.</summary>
    public ScreenDrawList Overlay { get; } = new();

    /// <summary>Measures text as the backend draws it; the backend replaces the estimate with its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The direction the scene light shines in (world space), for lit materials.</summary>
    public Vec3 LightDirection { get; set; } = new Vec3(0.35f, -0.8f, 0.5f).Normalized;

    /// <summary>Share of a lit surface's colour that it keeps facing away from the light.</summary>
    public float AmbientIntensity { get; set; } = 0.45f;

    /// <summary>Enabled cameras in drawing order: lower depth first, then creation order.</summary>
    public IReadOnlyList<Camera> Cameras => [.. _cameras.OrderBy(c => c.Depth).ThenBy(c => c.Order)];

    /// <summary>The first enabled camera tagged "MainCamera", otherwise the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            Camera? firstTagged = null;
            foreach (var camera in _cameras)
            {
                if (!camera.IsActiveAndEnabled)
                {
                    continue;
                }

                if (first is null || camera.Order < first.Order)
                {
                    first = camera;
                }

                if (camera.CompareMainTag() && (firstTagged is null || camera.Order < firstTagged.Order))
                {
                    firstTagged = camera;
                }
            }

            return firstTagged ?? first;
        }
    }

    /// <summary>
    /// Whether the backend uploads textures ahead of their first draw (<see cref="UploadAhead"/>);
    /// the backend sets it. Without such a backend (headless) nothing is queued and nothing waits.
    /// </summary>
    public bool UploadsAhead { get; set; }

    /// <summary>Textures queued by <see cref="UploadAhead"/> that the backend has not uploaded yet.</summary>
    public int PendingUploadsAhead => _uploadsAhead.Count;

    /// <summary>
    /// Asks the backend to upload a texture before it is first drawn, a few at a time over the
    /// coming frames, so that a scene's first frame does not upload everything at once. A loader
    /// waits for <see cref="PendingUploadsAhead"/> to reach zero, drawing its frames meanwhile.
    /// </summary>
    public void UploadAhead(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (UploadsAhead)
        {
            _uploadsAhead.Enqueue(texture);
        }
    }

    /// <summary>The next texture to upload ahead, for the backend; null when none is queued.</summary>
    public Texture? TakeUploadAhead() => _uploadsAhead.TryDequeue(out var texture) ? texture : null;

    /// <summary>The engine's render system, added on first use.</summary>
    public static RenderSystem Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<RenderSystem>();
    }

    internal void Register(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    protected internal override void BeginFrame() => Overlay.Clear();
}
