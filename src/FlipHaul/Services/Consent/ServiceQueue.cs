using System.Collections.Concurrent;
using Engine.Core;
using FlipHaul.Caching;

namespace FlipHaul.Services.Consent;

/// <summary>
/// Runs the completions of the consent and advert layers on the main thread, at the next frame
/// update, in the order they were queued. One queue per running engine, on an object kept across
/// scene loads; it may be fed from any thread.
/// </summary>
public sealed class ServiceQueue : Component
{
    public const string ObjectName = "(service queue)";

    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>How many actions wait for the next update.</summary>
    public int Pending => _pending.Count;

    public static ServiceQueue Of(GameEngine engine)
    {
        var kept = CacheRegistry.Of(engine, static _ => new Kept());
        if (kept.Queue is { } queue && EngineObject.IsAlive(queue))
        {
            return queue;
        }

        var obj = new GameObject(ObjectName, engine);
        engine.DontDestroyOnLoad(obj);
        queue = obj.AddComponent<ServiceQueue>();
        kept.Queue = queue;
        return queue;
    }

    public void Enqueue(Action action) => _pending.Enqueue(action);

    protected override void Update()
    {
        // Actions queued by these actions wait for the next frame, as they would on a device.
        for (var count = _pending.Count; count > 0 && _pending.TryDequeue(out var action); count--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error("A consent or advert completion failed: " + ex.Message);
            }
        }
    }

    private sealed class Kept
    {
        public ServiceQueue? Queue;
    }
}
