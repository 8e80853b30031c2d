using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Stage;
using Net.Objects;

namespace FlipHaul.Online.Race;

/// <summary>
/// Makes a track scene's networked track from its layout: checkpoint and finish areas standing on
/// the ground, eight spawn places, the loop's join and the start sequence with its jingle.
/// </summary>
public static class TrackBuilder
{
    public const float AreaWidth = 1f;
    public const float AreaHeight = 40f;
    public const float SpawnHeight = 1.1f;

    /// <summary>The jingle plays at once; the sequence ends as the HUD's last three seconds begin.</summary>
    public const float SequenceSeconds = Track.StartDelaySeconds - 3f;

    public static Track Build(GameEngine engine, TrackLayout layout, Func<float, float> groundHeight, AudioClip? jingle)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(groundHeight);
        // Made as a template so the track sees its pieces when it wakes and numbers its checkpoints.
        var template = new ObjectTemplate("Track", root => Compose(root, layout, groundHeight, jingle));
        return engine.Instantiate(template).GetComponent<Track>()!;
    }

    private static void Compose(GameObject root, TrackLayout layout, Func<float, float> groundHeight, AudioClip? jingle)
    {
        root.AddComponent<NetworkedObject>();
        var track = root.AddComponent<Track>();
        track.checkpoints = [.. layout.checkpoints.Select((x, i) => Area<Checkpoint>(root, $"Checkpoint {i}", x, groundHeight))];
        var finish = Area<FinishLine>(root, "Finish line", layout.finishX, groundHeight);
        finish.Stage = layout.stage;
        var banner = ObjectTemplate.CreateChild(finish.GameObject, "Finish banner");
        banner.Transform.LocalPosition = new Vec3(0f, -AreaHeight / 4f, 0f);
        var (mesh, materials) = StageProps.FinishBanner();
        banner.AddComponent<MeshFilter>().Mesh = mesh;
        banner.AddComponent<MeshRenderer>().Materials = materials;
        track.finishLine = finish;
        track.spawnpoints = [.. layout.SpawnXs.Select((x, i) => Place(root, $"Spawn {i}", new Vec2(x, groundHeight(x) + SpawnHeight)))];
        var loop = root.AddComponent<TrackLoop>();
        loop.startX = 0f;
        loop.length = layout.lapLength;
        var sequence = root.AddComponent<TrackStartSequence>();
        sequence.duration = SequenceSeconds;
        sequence.sequenceAudio = jingle;
    }

    private static T Area<T>(GameObject root, string name, float x, Func<float, float> groundHeight) where T : Component, new()
    {
        var area = Place(root, name, new Vec2(x, groundHeight(x) + (AreaHeight / 4f))).GameObject;
        var box = area.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(AreaWidth, AreaHeight);
        box.IsTrigger = true;
        return area.AddComponent<T>();
    }

    private static Transform Place(GameObject root, string name, Vec2 at)
    {
        var obj = ObjectTemplate.CreateChild(root, name);
        obj.Transform.LocalPosition = new Vec3(at.X, at.Y, 0f);
        return obj.Transform;
    }
}
