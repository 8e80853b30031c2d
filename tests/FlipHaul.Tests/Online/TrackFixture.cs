using Engine.Core;
using Engine.Mathematics;
using FlipHaul.Online.Race;
using Net.Objects;

namespace FlipHaul.Tests.Online;

/// <summary>A small networked track: three checkpoints, a finish line, two spawn points and two drop points for two platform pieces.</summary>
internal static class TrackFixture
{
    public const int TemplateId = 50;

    public static readonly string[] PlatformNames = ["Ramp", "Bridge", "Pit"];

    /// <summary>Registers the track with the same id on every machine, as each game's own table would.</summary>
    public static void Register(params OnlinePeer[] peers)
    {
        foreach (var peer in peers)
        {
            peer.Launcher.Templates.Table.Register(TemplateId, Build());
        }
    }

    /// <summary>
    /// Ann hosts, Bob joins, the track is spawned and Bob's car put on it by the host: the lap
    /// controller returned is the host's, the one that decides the race.
    /// </summary>
    public static (OnlinePeer Host, OnlinePeer Client, Track Track, CarLapController Laps) RaceWithBob(OnlineRig rig, int gameMode)
    {
        var host = rig.NewHostPeer("Ann", gameMode: gameMode);
        var client = rig.JoinPeer("Bob");
        Register(host, client);
        var track = Spawn(host);
        rig.StepUntil(() => host.RecordOf("Bob") is not null, "Bob's record");
        var laps = track.SpawnPlayer(host.Launcher.Runner!, host.RecordOf("Bob")!)!.LapController!;
        return (host, client, track, laps);
    }

    public static Track Spawn(OnlinePeer host)
    {
        host.Engine.MakeCurrent();
        var runner = host.Launcher.Runner!;
        runner.Templates.TryGet(TemplateId, out var template);
        return runner.Spawn(template, Vec3.Zero, Quat.Identity)!.GetComponent<Track>()!;
    }

    public static ObjectTemplate Build() => new("Track", root =>
    {
        root.AddComponent<NetworkedObject>();
        var track = root.AddComponent<Track>();
        track.checkpoints = [Area<Checkpoint>(root, "Checkpoint 0", 10), Area<Checkpoint>(root, "Checkpoint 1", 20), Area<Checkpoint>(root, "Checkpoint 2", 30)];
        track.finishLine = Area<FinishLine>(root, "Finish", 40);
        track.spawnpoints = [Point(root, "Spawn 0", -2).Transform, Point(root, "Spawn 1", -6).Transform];
        track.dropPoints = [Point(root, "Drop 0", 15), Point(root, "Drop 1", 25)];
        track.dropNumber = new int[2];
        track.platforms = [.. PlatformNames.Select(name => new ObjectTemplate(name, _ => { }))];
    });

    private static T Area<T>(GameObject root, string name, float x) where T : Component, new()
    {
        var area = Point(root, name, x);
        return area.AddComponent<T>();
    }

    private static GameObject Point(GameObject root, string name, float x)
    {
        var point = ObjectTemplate.CreateChild(root, name);
        point.Transform.LocalPosition = new Vec3(x, 1, 0);
        return point;
    }
}
