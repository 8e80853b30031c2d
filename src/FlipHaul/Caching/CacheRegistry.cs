using Engine.Core;

namespace FlipHaul.Caching;

/// <summary>
/// The per-engine cache registry: the game's records of one running engine (generated art, sound
/// clips, object templates, pictures, per-run flags and choices, the advert and consent state) are
/// made for the engine that asks first and dropped with it, so two games in one process never share
/// them. Each feature keeps one record type here, made on first use and reached through the
/// feature's own <c>Of(engine)</c>; a record that is disposable is disposed when the engine shuts down.
/// </summary>
public sealed class CacheRegistry : EngineSubsystem
{
    private readonly Dictionary<Type, object> _parts = [];
    private readonly Lock _gate = new();

    /// <summary>The engine's game content, added on first use (on the engine's own thread).</summary>
    public static CacheRegistry Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<CacheRegistry>();
    }

    /// <summary>The engine's cache of a type, made on first use.</summary>
    public static T Of<T>(GameEngine engine) where T : class, new() => Of(engine).Get<T>();

    /// <summary>The engine's record of a type, made by <paramref name="make"/> on first use.</summary>
    public static T Of<T>(GameEngine engine, Func<GameEngine, T> make) where T : class => Of(engine).Get(make);

    /// <summary>The cache of a type, made on first use; safe from worker threads.</summary>
    public T Get<T>() where T : class, new() => Get(static _ => new T());

    /// <summary>The record of a type, made by <paramref name="make"/> for this engine on first use; safe from worker threads.</summary>
    public T Get<T>(Func<GameEngine, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (_gate)
        {
            if (!_parts.TryGetValue(typeof(T), out var part))
            {
                part = make(Engine);
                _parts[typeof(T)] = part;
            }

            return (T)part;
        }
    }

    /// <summary>Puts <paramref name="part"/> in the place of the record of its type (a seeded source, a new gate).</summary>
    public void Set<T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        lock (_gate)
        {
            _parts[typeof(T)] = part;
        }
    }

    /// <remarks>
    /// Disposable caches are disposed and let go; the other records (choices, counts, flags) stay
    /// with the engine, so what shutting down set (a singleton's "quitting") is still there after.
    /// </remarks>
    protected override void Shutdown()
    {
        List<IDisposable> disposable;
        lock (_gate)
        {
            disposable = [.. _parts.Values.OfType<IDisposable>()];
            foreach (var key in _parts.Where(p => p.Value is IDisposable).Select(p => p.Key).ToList())
            {
                _parts.Remove(key);
            }
        }

        foreach (var part in disposable)
        {
            part.Dispose();
        }
    }
}
