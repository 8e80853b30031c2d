using Engine.Logging;
using Engine.Mathematics;
using Engine.Randomness;

namespace Engine.Core;

/// <summary>
/// One running game: its scenes, objects, time, routines, log and subsystems, and the frame
/// that a host (the desktop window or the headless runner) steps.
/// </summary>
public sealed class GameEngine
{
    [ThreadStatic]
    private static GameEngine? _current;

    // Copied on every add, so a lookup from a worker thread (a cache asked for in the background)
    // never meets a list being grown by the main thread, and a frame's pass sees one it may extend.
    private EngineSubsystem[] _subsystems = [];
    private readonly Lock _subsystemGate = new();

    public GameEngine(Log? log = null)
    {
        Log = log ?? new Log();
        Time = new EngineTime();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Dispatcher = new EngineDispatcher(this);
        _current = this;
    }

    /// <summary>
    /// The engine running on this thread: the one built last on it, or the one whose frame runs.
    /// An engine built on a thread that ran another one takes over, so objects made without an
    /// engine never join a finished game.
    /// </summary>
    public static GameEngine? Current => _current;

    public Log Log { get; }

    public EngineTime Time { get; }

    public Lifecycle Lifecycle { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    /// <summary>Work handed to this engine's main thread from anywhere; run each frame right after the subsystems' <c>BeginFrame</c>.</summary>
    public EngineDispatcher Dispatcher { get; }

    /// <summary>The generator this game's code draws from on the engine's thread (not thread-safe, never shared).</summary>
    public RandomSource Random { get; } = new();

    public bool QuitRequested { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Raised once when the game quits, before its objects are destroyed.</summary>
    public event Action? Quitting;

    /// <summary>Makes this engine the current one on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public T AddSubsystem<T>(T subsystem) where T : EngineSubsystem
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        lock (_subsystemGate)
        {
            subsystem.Engine = this;
            _subsystems = [.. _subsystems, subsystem];
        }

        return subsystem;
    }

    /// <summary>The first subsystem of a type; a loop, as colliders ask for the physics world each time one is enabled.</summary>
    public T? GetSubsystem<T>() where T : EngineSubsystem
    {
        foreach (var subsystem in Volatile.Read(ref _subsystems))
        {
            if (subsystem is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The subsystem of a type, added the first time it is asked for.</summary>
    public T GetOrAddSubsystem<T>() where T : EngineSubsystem, new()
    {
        if (GetSubsystem<T>() is { } found)
        {
            return found;
        }

        // Two threads asking at once get the same one.
        lock (_subsystemGate)
        {
            return GetSubsystem<T>() ?? AddSubsystem(new T());
        }
    }

    public T RequireSubsystem<T>() where T : EngineSubsystem =>
        GetSubsystem<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}.");

    /// <summary>Runs one frame; <paramref name="draw"/> is called between the after-frame moment and the end-of-frame routines.</summary>
    public void Step(double realDeltaSeconds, Action? draw = null)
    {
        MakeCurrent();
        if (!IsRunning)
        {
            return;
        }

        using (Dispatcher.EnterFrame())
        {
            RunFrame(realDeltaSeconds, draw);
        }

        if (QuitRequested)
        {
            Shutdown();
        }
    }

    private void RunFrame(double realDeltaSeconds, Action? draw)
    {
        Time.BeginFrame(realDeltaSeconds);
        ForEachSubsystem(static s => s.BeginFrame());
        Dispatcher.RunPending();
        Lifecycle.RunStarts();
        while (Time.TryBeginFixedStep())
        {
            Lifecycle.RunStarts();
            Lifecycle.FixedUpdate();
            var dt = Time.FixedDeltaTime;
            ForEachSubsystem(s => s.FixedStep(dt));
            Time.EndFixedStep();
        }

        Lifecycle.RunStarts();
        Lifecycle.Update();
        Routines.ResumeFrame();
        Lifecycle.LateUpdate();
        ForEachSubsystem(static s => s.LateFrame());
        RunGuarded("drawing", draw);
        Routines.ResumeEndOfFrame();
        Lifecycle.ProcessDestroys();
        Scenes.ProcessLoads();
        Lifecycle.Compact();
        ForEachSubsystem(static s => s.EndFrame());
    }

    /// <summary>Asks the game to end after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Asks the game to end after the current frame with an exit code for the process (the first non-zero one asked for stays).</summary>
    public void Quit(int exitCode)
    {
        if (ExitCode == 0)
        {
            ExitCode = exitCode;
        }

        QuitRequested = true;
    }

    /// <summary>The exit code the game asked to end with; 0 unless <see cref="Quit(int)"/> gave another.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Ends the game now: raises Quitting, destroys every object and stops the subsystems.</summary>
    public void Shutdown()
    {
        if (!IsRunning)
        {
            return;
        }

        MakeCurrent();
        RunGuarded("quitting", Quitting);
        foreach (var obj in Lifecycle.Objects.Where(o => o.Transform.Parent is null).ToArray())
        {
            Lifecycle.DestroyNow(obj);
        }

        Lifecycle.Compact();
        ForEachSubsystem(static s => s.Shutdown());
        IsRunning = false;
    }

    /// <summary>Clones a template or a live object into the active scene.</summary>
    public GameObject Instantiate(ObjectTemplate template, Vec3 position, Quat rotation, Transform? parent = null) =>
        Instantiate(template.Root, position, rotation, parent);

    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        Instantiate(template.Root, parent);

    public GameObject Instantiate(GameObject original, Vec3 position, Quat rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.CloneDormant(original);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: true);
        }

        return Activate(copy, parent);
    }

    /// <summary>Clones keeping the original's local placement, under a parent when given.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var copy = ObjectCloner.CloneDormant(original);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        return Activate(copy, parent);
    }

    /// <summary>Destroys at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is not null)
        {
            Lifecycle.QueueDestroy(target, delay);
        }
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run before this returns.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        if (EngineObject.IsAlive(target))
        {
            Lifecycle.DestroyNow(target!);
        }
    }

    /// <summary>
    /// Destroys several objects at once, as <see cref="DestroyImmediate(EngineObject?)"/> does each in
    /// turn; objects already destroyed are skipped. Siblings leave their parent's child list in one
    /// pass, so clearing thousands of children of one object does not take time growing with the
    /// square of their number. Until the call returns, a parent's child list may still hold the
    /// siblings already destroyed (they compare equal to null), as the list of an object being
    /// destroyed does while its children go.
    /// </summary>
    public void DestroyAllImmediate(IReadOnlyList<GameObject?> targets) => Lifecycle.DestroyAllNow(targets);

    public void DontDestroyOnLoad(GameObject obj) => Scenes.DontDestroyOnLoad(obj);

    /// <summary>The first loaded component of a type (active ones only unless asked).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class =>
        FindAll<T>(includeInactive).FirstOrDefault();

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var obj in Lifecycle.Objects)
        {
            if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
            {
                continue;
            }

            foreach (var component in obj.Components)
            {
                if (component is T match && !component.IsDestroyed && (includeInactive || component.Enabled || component is Transform))
                {
                    result.Add(match);
                }
            }
        }

        return result;
    }

    public GameObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public List<GameObject> FindAllWithTag(string tag) =>
        Lifecycle.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.CompareTag(tag)).ToList();

    /// <summary>An active object by name, or by a path of names separated by '/'.</summary>
    public GameObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var obj in Lifecycle.Objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.Name != parts[^1] || !MatchesPath(obj, parts))
            {
                continue;
            }

            return obj;
        }

        return null;
    }

    private static bool MatchesPath(GameObject obj, string[] parts)
    {
        var t = obj.Transform;
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            if (t is null || t.GameObject.Name != parts[i])
            {
                return false;
            }

            t = t.Parent;
        }

        return true;
    }

    private GameObject Activate(GameObject copy, Transform? parent)
    {
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene;
        Register(copy, scene);
        if (parent is null)
        {
            scene.AddRoot(copy);
        }

        AnnounceComponents(copy);
        return copy;
    }

    private void Register(GameObject obj, Scene scene)
    {
        obj.Engine = this;
        obj.Scene = scene;
        Lifecycle.RegisterObject(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Register(children[i].GameObject, scene);
        }
    }

    /// <summary>
    /// Depth first, an object's components before its children. Awake and OnEnable run in here and
    /// may change the hierarchy, so each list is walked as it was when its turn came.
    /// </summary>
    private void AnnounceComponents(GameObject obj)
    {
        using (var components = new ListSnapshot<Component>(obj.Components))
        {
            for (var i = 0; i < components.Count; i++)
            {
                Lifecycle.OnComponentAdded(components[i]);
            }
        }

        using var children = new ListSnapshot<Transform>(obj.Transform.Children);
        for (var i = 0; i < children.Count; i++)
        {
            AnnounceComponents(children[i].GameObject);
        }
    }

    /// <summary>By index: a subsystem added during a pass (a component's first use of it) joins that pass.</summary>
    private void ForEachSubsystem(Action<EngineSubsystem> call)
    {
        for (var i = 0; i < Volatile.Read(ref _subsystems).Length; i++)
        {
            var subsystem = _subsystems[i];
            try
            {
                call(subsystem);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"Exception in {subsystem.GetType().Name}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
    }

    private void RunGuarded(string what, Action? action)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"Exception while {what}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }
}
