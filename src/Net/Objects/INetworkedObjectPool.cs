using Net.Sessions;

namespace Net.Objects;

/// <summary>Provides the instances that spawns use and takes back the ones despawns release.</summary>
public interface INetworkedObjectPool
{
    /// <summary>An active instance of the template named by <paramref name="info"/>, or null.</summary>
    NetworkedObject? AcquireInstance(SessionHandle runner, SpawnInfo info);

    void ReleaseInstance(SessionHandle runner, NetworkedObject instance, bool isSceneObject);
}
