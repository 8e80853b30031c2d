using Engine.Core;

namespace FlipHaul.Caching;

/// <summary>
/// Finds or creates the single instance of a component type and keeps it across scene loads.
/// The class-wide state is kept per running engine, so several engines in one process (tests,
/// tools) each have their own instance.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    /// <summary>The engine's single instance, or null after it was destroyed at quit.</summary>
    public static T? GetInstance(GameEngine engine)
    {
        var state = StateOf(engine);
        var typeName = typeof(T).Name;
        if (state.applicationIsQuitting)
        {
            engine.Log.Warning($"[Singleton] Instance '{typeName}' already destroyed on application quit. Won't create again - returning null.");
            return null;
        }

        lock (state.@lock)
        {
            if (state.instance == null)
            {
                state.instance = FindOrCreate(engine, typeName);
            }

            return state.instance;
        }
    }

    protected override void OnDestroy()
    {
        if (Engine is { } engine)
        {
            StateOf(engine).applicationIsQuitting = true;
        }
    }

    private static State StateOf(GameEngine engine) => CacheRegistry.Of(engine, static _ => new State());

    private static T FindOrCreate(GameEngine engine, string typeName)
    {
        var found = engine.FindAll<T>();
        if (found.Count > 1)
        {
            engine.Log.Warning($"[Singleton] {found.Count} instances of '{typeName}' are loaded; using the first. This is harmless when the single instance is also stored as a template.");
        }

        T instance;
        if (found.Count == 0)
        {
            var obj = new GameObject("(singleton) " + typeName, engine);
            instance = obj.AddComponent<T>();
            engine.Log.Info($"[Singleton] An instance of {typeName} is needed in the scene, so '{obj.Name}' was created and kept across scene loads.");
        }
        else
        {
            instance = found[0];
            engine.Log.Info("[Singleton] Using instance already created: " + instance.GameObject.Name);
        }

        engine.DontDestroyOnLoad(instance.GameObject);
        return instance;
    }

    private sealed class State
    {
        public T? instance;
        public readonly object @lock = new();
        public bool applicationIsQuitting;
    }
}
