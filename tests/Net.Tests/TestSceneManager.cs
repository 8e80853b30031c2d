/*
 * Switches scenes in a coroutine that searches for networked objects only after the load is done,
 * then notes the switch and hands the objects to the finished callback.
 */
using System.Collections;
using Net.Objects;
using Net.Scenes;

namespace Net.Tests;

/// <summary>Loads the requested scene and reports its networked objects, remembering each switch.</summary>
internal sealed class TestSceneManager : NetworkedSceneManagerBase
{
    public List<(int Previous, int Next, int Found)> Switches { get; } = [];

    protected override IEnumerator SwitchScene(int previousScene, int newScene, Action<IReadOnlyList<NetworkedObject>> finished)
    {
        var load = Engine.Scenes.LoadSceneAsync(newScene);
        // A null load counts as done and is not waited for.
        while (load is { IsDone: false })
        {
            yield return null;
        }

        var found = FindNetworkedObjects();
        Switches.Add((previousScene, newScene, found.Count));
        finished(found);
    }
}
