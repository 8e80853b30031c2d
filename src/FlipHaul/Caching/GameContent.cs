using Engine.Core;

namespace FlipHaul.Caching;

/// <summary>
/// The game's caches of one running engine: generated art, sound clips, object templates, pictures
/// and per-run flags are made for the engine that asks first and dropped with it, so two games in
/// one process never share them. Each feature keeps its own cache type here, made on first use;
/// a cache that is disposable is disposed when the engine shuts down.
/// </summary>
public sealed class GameContent : EngineSubsystem
{
    private readonly Dictionary<Type, object> _parts = [];
    private readonly Lock _gate = new();

    /// <summary>The engine's game content, added on first use (on the engine's own thread).</summary>
    public static GameContent Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<GameContent>();
    }

    /// <summary>The engine's cache of a type, made on first use.</summary>
    public static T Of<T>(GameEngine engine) where T : class, new() => Of(engine).Get<T>();

    /// <summary>The cache of a type, made on first use; safe from worker threads.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (_gate)
        {
            if (!_parts.TryGetValue(typeof(T), out var part))
            {
                part = new T();
                _parts[typeof(T)] = part;
            }

            return (T)part;
        }
    }

    protected override void Shutdown()
    {
        object[] parts;
        lock (_gate)
        {
            parts = [.. _parts.Values];
            _parts.Clear();
        }

        foreach (var part in parts.OfType<IDisposable>())
        {
            part.Dispose();
        }
    }
}
