namespace Engine.Core;

/// <summary>
/// Keeps every live object and component of an engine and calls their moments in order.
/// An exception in one callback is logged with the component and object names and the loop goes on.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameEngine _engine;
    private readonly List<Component> _components = [];
    private readonly FrameMomentTable _moments = new();

    // Per moment, the components whose type overrides it, in creation order: a frame visits only those.
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double At)> _delayedDestroys = [];
    private int _nextOrder;
    private bool _needsCompaction;

    internal Lifecycle(GameEngine engine) => _engine = engine;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void RegisterObject(GameObject obj) => _objects.Add(obj);

    internal void OnComponentAdded(Component component)
    {
        // A component added during a clone's Awake (on the clone or on a child made there) is
        // taken in at once, and again when the activation walk reaches its object.
        if (component is Transform || component.Registered)
        {
            return;
        }

        component.Registered = true;
        component.Order = _nextOrder++;
        _components.Add(component);
        var moments = _moments.Of(component.GetType());
        AddIf(moments, FrameMoments.FixedUpdate, _fixedUpdaters, component);
        AddIf(moments, FrameMoments.Update, _updaters, component);
        AddIf(moments, FrameMoments.LateUpdate, _lateUpdaters, component);
        Refresh(component);
    }

    internal void OnComponentEnabledChanged(Component component) => Refresh(component);

    internal void OnHierarchyActiveChanged(GameObject root) => RefreshHierarchy(root, root.ActiveInHierarchy);

    /// <summary>Brings a component's awake and enabled state in line with its object and flag.</summary>
    internal void Refresh(Component component)
    {
        if (component is Transform || component.IsDestroyed)
        {
            return;
        }

        if (component.GameObject.ActiveInHierarchy && !component.Awoken)
        {
            component.Awoken = true;
            Invoke(component, "Awake", static c => c.Awake());
        }

        if (component.IsDestroyed)
        {
            return;
        }

        var shouldBeEnabled = component.IsActiveAndEnabled && component.Awoken;
        if (shouldBeEnabled && !component.EnableNotified)
        {
            component.EnableNotified = true;
            Invoke(component, "OnEnable", static c => c.OnEnable());
            if (!component.Started && !component.StartPending)
            {
                component.StartPending = true;
                _pendingStart.Add(component);
            }
        }
        else if (!shouldBeEnabled && component.EnableNotified)
        {
            component.EnableNotified = false;
            Invoke(component, "OnDisable", static c => c.OnDisable());
        }
    }

    /// <summary>Calls Start on every component that became enabled since the last pass.</summary>
    internal void RunStarts()
    {
        // Starts may create objects whose components then also need a start in this pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var component = _pendingStart[i];
            if (component.Started || component.IsDestroyed || !component.IsActiveAndEnabled)
            {
                continue;
            }

            component.Started = true;
            Invoke(component, "Start", static c => c.Start());
        }

        _pendingStart.RemoveAll(static c =>
        {
            var done = c.Started || c.IsDestroyed;
            c.StartPending &= !done;
            return done;
        });
    }

    internal void FixedUpdate() => ForEachStarted<FixedUpdateCall>(_fixedUpdaters);

    internal void Update() => ForEachStarted<UpdateCall>(_updaters);

    internal void LateUpdate() => ForEachStarted<LateUpdateCall>(_lateUpdaters);

    /// <summary>
    /// Runs one moment on every started, enabled component of the list in creation order.
    /// Components added meanwhile wait for the next pass. One guard covers the whole walk: after
    /// an exception it is logged and the walk goes on with the next component.
    /// </summary>
    private void ForEachStarted<TCall>(List<Component> components) where TCall : struct, IMomentCall
    {
        var count = components.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var component = components[i];
                    if (!component.IsDestroyed && component.Started && component.EnableNotified)
                    {
                        default(TCall).Call(component);
                    }
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                LogException(components[i], default(TCall).Name, ex);
                i++;
            }
        }
    }

    private static void AddIf(FrameMoments moments, FrameMoments moment, List<Component> list, Component component)
    {
        if ((moments & moment) != 0)
        {
            list.Add(component);
        }
    }

    /// <summary>Calls one moment of one component, logging instead of throwing.</summary>
    public void Invoke(Component component, string moment, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogException(component, moment, ex);
        }
    }

    private void LogException(Component component, string moment, Exception ex) =>
        _engine.Log.Error($"Exception in {component.GetType().Name}.{moment} on '{component.GameObject?.Name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    internal void QueueDestroy(EngineObject target, float delay)
    {
        if (!EngineObject.IsAlive(target))
        {
            return;
        }

        if (delay > 0f)
        {
            _delayedDestroys.Add((target, _engine.Time.TimeAsDouble + delay));
        }
        else if (!_destroyQueue.Contains(target))
        {
            _destroyQueue.Add(target);
        }
    }

    internal void ProcessDestroys()
    {
        var now = _engine.Time.TimeAsDouble;
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].At <= now)
            {
                _destroyQueue.Add(_delayedDestroys[i].Target);
                _delayedDestroys.RemoveAt(i);
            }
        }

        // OnDestroy callbacks may queue more destroys; they are taken in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject obj:
                DestroyObject(obj);
                break;
            case Transform transform:
                DestroyObject(transform.GameObject);
                break;
            case Component component:
                DestroyComponent(component);
                break;
        }
    }

    /// <summary>Destroys each object that is still alive, in order; siblings leave their parent's list in one pass.</summary>
    internal void DestroyAllNow(IReadOnlyList<GameObject?> targets)
    {
        var released = new List<Transform>();
        foreach (var target in targets)
        {
            if (target is { IsDestroyed: false, Transform.Parent: { } parent } && parent.BeginChildRelease())
            {
                released.Add(parent);
            }
        }

        try
        {
            foreach (var target in targets)
            {
                if (target is not null)
                {
                    DestroyObject(target);
                }
            }
        }
        finally
        {
            foreach (var parent in released)
            {
                parent.EndChildRelease();
            }
        }
    }

    internal void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _components.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _objects.RemoveAll(static o => o.IsDestroyed);
        _needsCompaction = false;
    }

    /// <summary>Depth first; callbacks may change the lists, so each is walked as it was when its turn came.</summary>
    private void RefreshHierarchy(GameObject obj, bool active)
    {
        using (var components = new ListSnapshot<Component>(obj.Components))
        {
            for (var i = 0; i < components.Count; i++)
            {
                Refresh(components[i]);
            }
        }

        if (!active)
        {
            _engine.Routines.StopAllOn(obj);
        }

        using var children = new ListSnapshot<Transform>(obj.Transform.Children);
        for (var i = 0; i < children.Count; i++)
        {
            RefreshHierarchy(children[i].GameObject, active);
        }
    }

    private void DestroyObject(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        DestroyChildren(obj.Transform);
        using (var components = new ListSnapshot<Component>(obj.Components))
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Transform)
                {
                    DestroyComponent(components[i]);
                }
            }
        }

        obj.Transform.DetachFromParentWithoutNotify();
        obj.Scene?.RemoveRoot(obj);
        obj.IsDestroyed = true;
        obj.Transform.IsDestroyed = true;
        _needsCompaction = true;
    }

    private void DestroyChildren(Transform parent)
    {
        using var children = new ListSnapshot<Transform>(parent.Children);
        var began = parent.BeginChildRelease();
        try
        {
            for (var i = 0; i < children.Count; i++)
            {
                DestroyObject(children[i].GameObject);
            }
        }
        finally
        {
            if (began)
            {
                parent.EndChildRelease();
            }
        }
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed || component is Transform)
        {
            return;
        }

        _engine.Routines.StopAll(component);
        if (component.EnableNotified)
        {
            component.EnableNotified = false;
            Invoke(component, "OnDisable", static c => c.OnDisable());
        }

        if (component.Awoken)
        {
            Invoke(component, "OnDestroy", static c => c.OnDestroy());
        }

        component.IsDestroyed = true;
        component.GameObject.RemoveComponent(component);
        // A destroyed component left in the start list is skipped and dropped by the next start pass.
        _needsCompaction = true;
    }

    private interface IMomentCall
    {
        string Name { get; }

        void Call(Component component);
    }

    private readonly struct FixedUpdateCall : IMomentCall
    {
        public string Name => nameof(Component.FixedUpdate);

        public void Call(Component component) => component.FixedUpdate();
    }

    private readonly struct UpdateCall : IMomentCall
    {
        public string Name => nameof(Component.Update);

        public void Call(Component component) => component.Update();
    }

    private readonly struct LateUpdateCall : IMomentCall
    {
        public string Name => nameof(Component.LateUpdate);

        public void Call(Component component) => component.LateUpdate();
    }
}
