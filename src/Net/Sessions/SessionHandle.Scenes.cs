/*
 * Moves the session from scene to scene and gives the objects found in a scene their network ids.
 * The host enters through SetScene and a client through ReadScene; both release the old scene's
 * objects, then go through BeginSceneSwitch and FinishSceneSwitch. The generation number ties each
 * finish to the switch that began it.
 */
using Engine.Core;
using Net.Objects;
using Net.Transport;

namespace Net.Sessions;

public sealed partial class SessionHandle
{
    public const int MaxSceneObjects = 0xFFFF;

    /// <summary>
    /// Starts at 0, goes up by one with each SetScene on the host, and is copied from the message
    /// by clients.
    /// </summary>
    private int _sceneGeneration;
    private bool _loadingScene;

    /// <summary>The session's current scene build index, or -1 before the host set one.</summary>
    public int SceneIndex { get; private set; } = -1;

    public bool IsLoadingScene => _loadingScene;

    /// <summary>Host only: moves every machine of the session to a scene.</summary>
    public void SetScene(int buildIndex)
    {
        if (!IsServer)
        {
            Log.Warning($"Changing the scene to {buildIndex} refused: only the host changes the session's scene");
            return;
        }

        var previous = SceneIndex;
        SceneIndex = buildIndex;
        _sceneGeneration++;
        ReleaseSceneObjects();
        // Sent before the switch begins: without a scene manager the switch also finishes inside
        // that call, callbacks included.
        Broadcast(SceneMessage());
        BeginSceneSwitch(previous, buildIndex);
    }

    private PacketWriter SceneMessage() =>
        new PacketWriter().Byte((byte)SessionMessage.Scene).Int(_sceneGeneration).Int(SceneIndex);

    private void ReadScene(PacketReader reader)
    {
        var generation = reader.ReadInt(0, int.MaxValue, "Scene generation");
        var scene = reader.ReadInt(0, int.MaxValue, "Scene");
        reader.ExpectEnd();
        // An equal generation passes: a host started with a scene is still at 0, as is a new
        // client.
        if (generation < _sceneGeneration)
        {
            throw new MalformedMessageException($"Scene generation {generation} after {_sceneGeneration}.");
        }

        var previous = SceneIndex;
        ReleaseSceneObjects();
        SceneIndex = scene;
        _sceneGeneration = generation;
        BeginSceneSwitch(previous, scene);
    }

    private void BeginSceneSwitch(int previous, int next)
    {
        _loadingScene = true;
        // Copied before the callbacks run: if one of them calls SetScene, this switch keeps the
        // older number and its finish is ignored.
        var generation = _sceneGeneration;
        Raise(c => c.OnSceneLoadStart(this));
        if (SceneManager is { } manager && EngineObject.IsAlive(manager))
        {
            manager.RunSwitch(this, previous, next, objects => FinishSceneSwitch(generation, objects));
        }
        else
        {
            FinishSceneSwitch(generation, []);
        }
    }

    private void FinishSceneSwitch(int generation, IReadOnlyList<NetworkedObject> objects)
    {
        // If generation 1 finishes loading after SetScene moved on to 2, its objects are dropped
        // and _loadingScene stays set for the newer switch.
        if (generation != _sceneGeneration || _shutDown)
        {
            return;
        }

        _loadingScene = false;
        RegisterSceneObjects(objects);
        Log.Info($"Scene {SceneIndex} ready with {_objectOrder.Count(o => o.IsSceneObject)} networked scene objects");
        Raise(c => c.OnSceneLoadDone(this));
    }

    private void RegisterSceneObjects(IReadOnlyList<NetworkedObject> objects)
    {
        for (var i = 0; i < objects.Count && i < MaxSceneObjects; i++)
        {
            var obj = objects[i];
            if (!EngineObject.IsAlive(obj) || obj.IsSpawned)
            {
                continue;
            }

            // The low 16 bits hold the list position and the next 15 the generation: generation 3,
            // position 5 gives 0x00030005 plus the flag. Skipped objects still use up a position,
            // so ids agree between machines whose lists have the same order.
            var id = SceneObjectIdFlag | ((uint)(_sceneGeneration & 0x7FFF) << 16) | (uint)i;
            Track(id, obj);
            obj.Spawn(this, id, default, isSceneObject: true, words: null);
        }
    }

    private void ReleaseSceneObjects()
    {
        // The copy lets Release change _objectOrder during the loop.
        foreach (var obj in _objectOrder.Where(o => o.IsSceneObject).ToArray())
        {
            Release(obj);
        }
    }
}
