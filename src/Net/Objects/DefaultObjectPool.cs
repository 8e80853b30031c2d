/*
 * Instantiates a spawn's template on every acquire and destroys the object on every release,
 * keeping no instances between the two.
 */
using Engine.Core;
using Net.Sessions;

namespace Net.Objects;

/// <summary>The pool used when a session is started without one: creates and destroys every time.</summary>
public sealed class DefaultObjectPool : INetworkedObjectPool
{
    public NetworkedObject? AcquireInstance(SessionHandle runner, SpawnInfo info)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(info);
        // An unknown template is logged and answered with null, so callers must handle a spawn
        // without an instance.
        if (!runner.Templates.TryGet(info.TemplateId, out var template))
        {
            runner.Log.Error($"No template for {info.TemplateId}");
            return null;
        }

        return runner.Engine.Instantiate(template, info.Position, info.Rotation).GetComponent<NetworkedObject>();
    }

    public void ReleaseInstance(SessionHandle runner, NetworkedObject instance, bool isSceneObject)
    {
        ArgumentNullException.ThrowIfNull(runner);
        // The instance may already have been destroyed elsewhere; then there is nothing left to
        // do.
        if (EngineObject.IsAlive(instance))
        {
            runner.Engine.Destroy(instance.GameObject);
        }
    }
}
