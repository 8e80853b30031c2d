namespace Engine.Core;

/// <summary>
/// Scenes by build index and name. Each scene is built by a registered builder; loading is
/// asynchronous and replaces the loaded scene, keeping the objects marked to survive loads.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<int, (string Name, SceneBuilder Builder)> _builders = [];
    private readonly Queue<SceneLoadOperation> _requests = new();
    private (SceneLoadOperation Operation, IEnumerator<float> Steps)? _building;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        ActiveScene = new Scene(-1, "Untitled") { IsLoaded = true };
        PersistentScene = new Scene(-2, "DontDestroyOnLoad") { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    public int ActiveSceneIndex => ActiveScene.BuildIndex;

    public string ActiveSceneName => ActiveScene.Name;

    public bool IsLoading => _building is not null || _requests.Count > 0;

    /// <summary>
    /// Whether a scene is part built: its builder has run some of its steps and left the rest to
    /// later frames. The scene before it is gone by then, and this one is not ready to be drawn.
    /// </summary>
    public bool IsBuilding => _building is not null;

    /// <summary>The load being built, else the next one asked for; null when no load is under way.</summary>
    public SceneLoadOperation? CurrentLoad => _building?.Operation ?? (_requests.Count > 0 ? _requests.Peek() : null);

    public IEnumerable<(int BuildIndex, string Name)> RegisteredScenes =>
        _builders.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.Name));

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void Register(int buildIndex, string name, SceneBuilder builder)
    {
        if (_builders.Values.Any(b => b.Name == name) && !(_builders.TryGetValue(buildIndex, out var same) && same.Name == name))
        {
            throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
        }

        if (_builders.TryGetValue(buildIndex, out var taken) && taken.Name != name)
        {
            throw new ArgumentException(
                $"Build index {buildIndex} is already taken by the scene '{taken.Name}'; the scene '{name}' needs an index of its own.",
                nameof(buildIndex));
        }

        _builders[buildIndex] = (name, builder);
    }

    /// <summary>Registers a builder that does all its work in one frame.</summary>
    public void Register(int buildIndex, string name, Action<GameEngine, Scene> builder) =>
        Register(buildIndex, name, (engine, scene) => RunOnce(builder, engine, scene));

    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    public int BuildIndexOf(string name)
    {
        foreach (var (index, entry) in _builders)
        {
            if (entry.Name == name)
            {
                return index;
            }
        }

        return -1;
    }

    /// <summary>Requests a scene; it replaces the loaded scene at the end of this frame. Null when unknown.</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!_builders.TryGetValue(buildIndex, out var entry))
        {
            _engine.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been registered.");
            return null;
        }

        var operation = new SceneLoadOperation(buildIndex, entry.Name);
        _requests.Enqueue(operation);
        return operation;
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        var index = BuildIndexOf(name);
        if (index < 0)
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }

        return LoadSceneAsync(index);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.IsTemplate || ReferenceEquals(root.Scene, PersistentScene))
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        foreach (var o in root.SelfAndDescendants())
        {
            o.Scene = PersistentScene;
        }

        PersistentScene.AddRoot(root);
    }

    /// <summary>Runs at the end of each frame: starts a requested load or advances the one in progress.</summary>
    internal void ProcessLoads()
    {
        if (_building is null && _requests.Count > 0)
        {
            BeginLoad(_requests.Dequeue());
        }

        if (_building is { } building)
        {
            AdvanceBuild(building.Operation, building.Steps);
        }
    }

    private void BeginLoad(SceneLoadOperation operation)
    {
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray())
        {
            _engine.Lifecycle.DestroyNow(root);
        }

        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);

        ActiveScene = new Scene(operation.BuildIndex, operation.SceneName);
        var builder = _builders[operation.BuildIndex].Builder;
        _building = (operation, builder(_engine, ActiveScene).GetEnumerator());
    }

    private void AdvanceBuild(SceneLoadOperation operation, IEnumerator<float> steps)
    {
        bool more;
        try
        {
            more = steps.MoveNext();
            if (more)
            {
                operation.Progress = Math.Clamp(steps.Current, 0f, 0.99f);
            }
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"Building scene '{operation.SceneName}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            more = false;
        }

        if (more)
        {
            return;
        }

        steps.Dispose();
        _building = null;
        ActiveScene.IsLoaded = true;
        SceneLoaded?.Invoke(ActiveScene);
        operation.Complete();
    }

    private static IEnumerable<float> RunOnce(Action<GameEngine, Scene> builder, GameEngine engine, Scene scene)
    {
        builder(engine, scene);
        yield break;
    }
}
