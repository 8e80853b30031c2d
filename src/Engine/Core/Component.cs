using System.Collections;
using Engine.Logging;
using Engine.Physics;

namespace Engine.Core;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls the virtual moments below;
/// docs/ARCHITECTURE.md lists their order within a frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject?.Name ?? string.Empty;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public GameEngine Engine => GameObject.Engine ?? throw new InvalidOperationException($"'{Name}' is a template and has no engine.");

    public EngineTime Time => Engine.Time;

    public Log Log => Engine.Log;

    /// <summary>Enabled components receive frame and physics moments while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject?.Engine?.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject is not null && GameObject.ActiveInHierarchy && !IsDestroyed;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableNotified { get; set; }

    /// <summary>True while the component waits in the start list (kept so adding is not a list search).</summary>
    internal bool StartPending { get; set; }

    internal int Order { get; set; }

    /// <summary>True once the engine runs this component's moments, so it is never taken in twice.</summary>
    internal bool Registered { get; set; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a routine; it runs up to its first wait at once and is stopped with this object.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine, null);

    /// <summary>Starts a routine by the name of a method of this component that takes no arguments and returns IEnumerator.</summary>
    public Routine? StartRoutine(string methodName) => Engine.Routines.StartByName(this, methodName);

    public void StopRoutine(Routine? routine) => RoutineScheduler.Stop(routine);

    public void StopRoutine(string methodName) => GameObject.Engine?.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => GameObject.Engine?.Routines.StopAll(this);

    /// <summary>At creation, before any other moment (when the object is first active).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, before the component's first physics step or frame.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Each physics step of 0.02 s game time.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Each frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Each frame after every component's frame update and the routines.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>Once per physics step for each collider pair that still overlaps.</summary>
    protected internal virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    protected internal virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    /// <summary>When the component stops receiving moments (disabled, deactivated or before destroy).</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>When the component or its object is destroyed (only if it was awoken).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A field-by-field copy, for the object cloner (no reflection call per copy).</summary>
    internal Component CloneMemberwise() => (Component)MemberwiseClone();

    /// <summary>
    /// Called on the copy right after cloning, before its Awake. Components holding runtime handles
    /// (physics bodies, native resources) clear them here so the copy builds its own.
    /// </summary>
    protected internal virtual void OnCloned()
    {
    }
}
