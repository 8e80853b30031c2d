/*
 * Holds one object's state and component list, and answers component searches on it, below it and
 * above it. Changes that affect whether components run are passed to the engine's Lifecycle:
 * attaching a component, switching the active flag and moving to another parent. Lifecycle then
 * calls back into the components before the change returns, so Awake, OnEnable or OnDisable can
 * run inside these methods. With no engine set, the same calls only store state.
 */
namespace Engine.Core;

/// <summary>
/// A scene object: a name, tag, layer, active flag, a transform and a list of components.
/// Objects made with the public constructor join the engine's active scene; templates are
/// dormant objects that only serve to be cloned.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object in the active scene of the current engine.</summary>
    public GameObject(string name = "GameObject")
        : this(name, GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread."))
    {
    }

    public GameObject(string name, GameEngine engine)
        : this(name, engine, engine.Scenes.ActiveScene)
    {
    }

    /// <summary>
    /// The name and Transform are set before the object is handed to the scene and lifecycle. The
    /// Transform goes straight into the list because Lifecycle ignores transforms.
    /// </summary>
    internal GameObject(string name, GameEngine? engine, Scene? scene)
    {
        Name = name;
        Engine = engine;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
        engine?.Lifecycle.RegisterObject(this);
    }

    /// <summary>The engine that runs this object; null for a template.</summary>
    public GameEngine? Engine { get; internal set; }

    public Scene? Scene { get; internal set; }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool IsTemplate => Engine is null;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Computed on each read by climbing the parents: one inactive ancestor makes it false, and a
    /// missing parent counts as active.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        // Read before the flag changes, to compare the effective state. Under an inactive parent
        // it is false before and after, so the flag is stored and no callback runs.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy)
        {
            Engine?.Lifecycle.OnHierarchyActiveChanged(this);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor already made this object's own.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            // A destroyed object keeps its Transform in the list, marked destroyed, so the flag
            // has to be checked here.
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    /// <summary>
    /// Searches depth first, this object before its children. An inactive object ends the search of
    /// its whole branch unless includeInactive is set; a component's Enabled flag is not looked at.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        // Copied when the walk gets here, so the caller may move or destroy children while
        // enumerating.
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var descendant in child.GameObject.SelfAndDescendants())
            {
                yield return descendant;
            }
        }
    }

    /// <summary>
    /// The owner must be set first, since Lifecycle reads it to decide whether to call Awake and
    /// OnEnable at once. Start waits for the next start pass.
    /// </summary>
    internal void AttachComponent(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        Engine?.Lifecycle.OnComponentAdded(component);
    }

    /// <summary>
    /// Called after OnDisable and OnDestroy, so GetComponent still finds the component during those
    /// callbacks.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Skips the lifecycle: no OnEnable or OnDisable runs and no routines are stopped.
    /// </summary>
    internal void SetActiveSelfWithoutNotify(bool active) => _activeSelf = active;

    /// <summary>
    /// Expects Transform.Parent to be the new parent already, and the argument to be the effective
    /// state from before the move.
    /// </summary>
    internal void OnParentChanged(bool wasActiveInHierarchy)
    {
        var parentScene = Transform.Parent?.GameObject.Scene;
        if (Transform.Parent is null)
        {
            Scene?.AddRoot(this);
        }
        else
        {
            // Must come before the scene is reassigned below, or the old scene would keep this
            // object as a root.
            Scene?.RemoveRoot(this);
            if (parentScene is not null && !ReferenceEquals(parentScene, Scene))
            {
                foreach (var obj in SelfAndDescendants())
                {
                    obj.Scene = parentScene;
                }
            }
        }

        // An active object moved under an inactive parent goes from true to false here, so its
        // branch gets OnDisable.
        if (wasActiveInHierarchy != ActiveInHierarchy)
        {
            Engine?.Lifecycle.OnHierarchyActiveChanged(this);
        }
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        result.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(result, includeInactive);
        }
    }
}
