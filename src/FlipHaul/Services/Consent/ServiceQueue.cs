using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace FlipHaul.Services.Consent;

/// <summary>
/// Runs the completions of the consent and advert layers on the main thread, at the next frame
/// update, in the order they were queued. One queue per running engine, on an object kept across
/// scene loads; it may be fed from any thread.
/// </summary>
public sealed class ServiceQueue : Component
{
    public const string ObjectName = "(service queue)";

    private static readonly ConditionalWeakTable<GameEngine, ServiceQueue> Queues = new();

    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>How many actions wait for the next update.</summary>
    public int Pending => _pending.Count;

    public static ServiceQueue For(GameEngine engine)
    {
        if (Queues.TryGetValue(engine, out var queue) && EngineObject.IsAlive(queue))
        {
            return queue;
        }

        var obj = new GameObject(ObjectName, engine);
        engine.DontDestroyOnLoad(obj);
        queue = obj.AddComponent<ServiceQueue>();
        Queues.AddOrUpdate(engine, queue);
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
}
