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
/// the ground, eight spawn places, the drop points with the platform pieces to choose from, the
/// wheel traps, the loop's join and the start sequence with its jingle.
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
        var track = engine.Instantiate(template).GetComponent<Track>()!;
        var trap = StageProps.SpikeTrapTemplate(TrapWidth);
        foreach (var x in layout.traps)
        {
            var (at, angle) = OnGround(x, groundHeight);
            engine.Instantiate(trap, new Vec3(at.X, at.Y, 0f), Quat.FromAngle(angle)).Transform.SetParent(track.Transform, worldPositionStays: true);
        }

        return track;
    }

    public const float TrapWidth = 1.6f;

    /// <summary>The ground point at <paramref name="x"/> and the ground's slope there, in degrees.</summary>
    public static (Vec2 At, float Angle) OnGround(float x, Func<float, float> groundHeight)
    {
        ArgumentNullException.ThrowIfNull(groundHeight);
        const float half = 0.5f;
        var rise = groundHeight(x + half) - groundHeight(x - half);
        return (new Vec2(x, groundHeight(x)), MathF.Atan2(rise, 2f * half) * Engine.Mathematics.MathUtil.Rad2Deg);
    }

    private static void Compose(GameObject root, TrackLayout layout, Func<float, float> groundHeight, AudioClip? jingle)
    {
        root.AddComponent<NetworkedObject>();
        var track = root.AddComponent<Track>();
        track.checkpoints = [.. layout.checkpoints.Select((x, i) => Area<Checkpoint>(root, $"Checkpoint {i}", x, groundHeight))];
        var finish = Area<FinishLine>(root, "Finish line", layout.finishX, groundHeight);
        finish.Stage = layout.stage;
        var banner = ObjectTemplate.CreateChild(finish.GameObject, "Finish banner");
        banner.Transform.LocalPosition = new Vec3(0f, -SpawnHeight, 0f);
        var (mesh, materials) = StageProps.FinishBanner();
        banner.AddComponent<MeshFilter>().Mesh = mesh;
        banner.AddComponent<MeshRenderer>().Materials = materials;
        track.finishLine = finish;
        track.spawnpoints = [.. layout.SpawnXs.Select((x, i) => Place(root, $"Spawn {i}", new Vec2(x, groundHeight(x) + SpawnHeight)))];
        track.dropPoints = [.. layout.dropPoints.Select((x, i) => DropPoint(root, i, x, groundHeight))];
        track.dropNumber = new int[layout.dropPoints.Length];
        track.platforms = TrackPlatforms.All();
        var loop = root.AddComponent<TrackLoop>();
        loop.startX = 0f;
        loop.length = layout.lapLength;
        var sequence = root.AddComponent<TrackStartSequence>();
        sequence.duration = SequenceSeconds;
        sequence.sequenceAudio = jingle;
    }

    /// <summary>
    /// A tall trigger area standing on the ground at <paramref name="x"/>. Its place, where a reset
    /// puts a truck, is a spawn height above the ground and turned to the ground's slope, so the
    /// truck comes down on its wheels; the area itself reaches from well below the ground to high
    /// above it, so a truck in the air is seen too.
    /// </summary>
    private static T Area<T>(GameObject root, string name, float x, Func<float, float> groundHeight) where T : Component, new()
    {
        var place = Place(root, name, new Vec2(x, groundHeight(x) + SpawnHeight));
        place.LocalRotation = Quat.FromAngle(OnGround(x, groundHeight).Angle);
        var area = place.GameObject;
        var box = area.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(AreaWidth, AreaHeight);
        box.Offset = new Vec2(0f, (AreaHeight / 4f) - SpawnHeight);
        box.IsTrigger = true;
        return area.AddComponent<T>();
    }

    private static GameObject DropPoint(GameObject root, int index, float x, Func<float, float> groundHeight)
    {
        var (at, angle) = OnGround(x, groundHeight);
        var point = Place(root, $"Drop point {index}", at);
        point.LocalRotation = Quat.FromAngle(angle);
        return point.GameObject;
    }

    private static Transform Place(GameObject root, string name, Vec2 at)
    {
        var obj = ObjectTemplate.CreateChild(root, name);
        obj.Transform.LocalPosition = new Vec3(at.X, at.Y, 0f);
        return obj.Transform;
    }
}
