using System.Collections;
using Engine.Core;
using Net.Objects;
using Net.Sessions;

namespace Net.Scenes;

/// <summary>
/// The scene manager of a session. When the host changes the session's scene, every machine runs
/// <see cref="SwitchScene"/>, which loads what it needs and reports the networked objects of the
/// new scene; those are matched across machines by their order in the scene.
/// </summary>
public abstract class NetworkedSceneManagerBase : Component
{
    public SessionHandle? Runner { get; private set; }

    /// <summary>The networked objects of the loaded scenes, inactive ones included, in creation order.</summary>
    public static List<NetworkedObject> FindNetworkedObjects(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.FindAll<NetworkedObject>(includeInactive: true).Where(o => !o.IsSpawned && o.GameObject.Scene != engine.Scenes.PersistentScene).ToList();
    }

    internal void RunSwitch(SessionHandle runner, int previousScene, int newScene, Action<IReadOnlyList<NetworkedObject>> finished)
    {
        Runner = runner;
        StartRoutine(SwitchScene(previousScene, newScene, finished));
    }

    /// <summary>
    /// A routine over as many frames as needed: load <paramref name="newScene"/> and call
    /// <paramref name="finished"/> once with the networked objects found in it.
    /// </summary>
    protected abstract IEnumerator SwitchScene(int previousScene, int newScene, Action<IReadOnlyList<NetworkedObject>> finished);

    protected List<NetworkedObject> FindNetworkedObjects() => FindNetworkedObjects(Engine);
}
