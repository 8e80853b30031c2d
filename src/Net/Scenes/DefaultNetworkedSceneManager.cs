using System.Collections;
using Net.Objects;

namespace Net.Scenes;

/// <summary>Loads the session's scene by build index, replacing the loaded scenes, and reports its networked objects.</summary>
public sealed class DefaultNetworkedSceneManager : NetworkedSceneManagerBase
{
    protected override IEnumerator SwitchScene(int previousScene, int newScene, Action<IReadOnlyList<NetworkedObject>> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        if (newScene >= 0 && Engine.Scenes.IsRegistered(newScene))
        {
            var load = Engine.Scenes.LoadSceneAsync(newScene);
            while (load is { IsDone: false })
            {
                yield return null;
            }
        }

        finished(FindNetworkedObjects());
    }
}
