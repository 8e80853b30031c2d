using System.Net;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using FlipHaul.Bench.Network;
using FlipHaul.Online.Race;

namespace FlipHaul.Tests.Online;

/// <summary>
/// Ann hosts; Bob joins, through a relay holding each datagram half the round trip when one is
/// given (and losing a share of them when told); Bob's truck, and Ann's own when asked, are spawned
/// on a small track whose checkpoints and finish are trigger areas; unless told otherwise the race
/// has started and the trucks rest.
/// </summary>
internal sealed class PredictionRace : IDisposable
{
    private readonly DelayRelay? _relay;

    public PredictionRace(int roundTripMs, Action<OnlinePeer>? hostOnly = null, bool started = true, double loss = 0, bool hostTruck = false)
    {
        Rig = new OnlineRig();
        Host = Rig.NewHostPeer("Ann", gameMode: 0);
        if (roundTripMs > 0)
        {
            _relay = new DelayRelay(new IPEndPoint(IPAddress.Loopback, Host.Launcher.Runner!.LocalPort), TimeSpan.FromMilliseconds(roundTripMs), loss, seed: 32);
        }

        Bob = Rig.Browse("Bob");
        Bob.Launcher.directHost = _relay?.EndPoint;
        Rig.StepUntil(() => Bob.Views.Lists.Count > 0 && Bob.Views.Lists[^1].Contains("Room"), "the session listed");
        OnlineRig.Join(Bob, "Room");
        Rig.StepUntil(() => Bob.Roster.Local is not null, "Bob's own player");
        NetworkedTruckTests.Prepare([Host, Bob]);
        hostOnly?.Invoke(Host);
        Track = TrackFixture.Spawn(Host);
        OnHost = NetworkedTruckTests.SpawnTruck(Host, Bob.Roster.Local!.Object!.InputAuthority, new Vec3(0f, 1f, 0f));
        HostsOwn = hostTruck ? NetworkedTruckTests.SpawnTruck(Host, Host.Launcher.Runner!.LocalPlayer, new Vec3(-4f, 1f, 0f)) : null;
        Rig.StepUntil(() => Bob.Cars.Cars.Count == (hostTruck ? 2 : 1), "the trucks on Bob's machine");
        Own = Bob.Cars.Cars.First(c => c.Controller!.HasInputAuthority);
        HostsOwnOnBob = hostTruck ? Bob.Cars.Cars.First(c => c != Own) : null;
        Rig.StepUntil(() => FlipHaul.Online.Race.Track.Current(Bob.Engine) is not null, "the track on Bob's machine");
        AreasOf(Track);
        AreasOf(FlipHaul.Online.Race.Track.Current(Bob.Engine)!);
        if (started)
        {
            Rig.StepUntil(() => Own.Controller!.CanDrive && OnHost.Controller!.CanDrive && HostsOwn?.Controller!.CanDrive != false, "the start on both machines");
            Rig.StepAll(30);
        }
    }

    public OnlineRig Rig { get; }

    public OnlinePeer Host { get; }

    public OnlinePeer Bob { get; }

    public Track Track { get; }

    public CarEntity OnHost { get; }

    public CarEntity Own { get; }

    /// <summary>Ann's own truck on her machine, when asked for.</summary>
    public CarEntity? HostsOwn { get; }

    /// <summary>Ann's truck as Bob's machine draws it, when asked for.</summary>
    public CarEntity? HostsOwnOnBob { get; }

    public int Dropped => _relay?.Dropped ?? 0;

    public TruckPredictor Prediction => Own.Controller!.Prediction!;

    public Rigidbody2D OwnBody => Own.Controller!.Body!;

    public Rigidbody2D HostBody => OnHost.Controller!.Body!;

    public void Dispose()
    {
        Rig.Dispose();
        _relay?.Dispose();
    }

    /// <summary>Trigger areas for the fixture's checkpoints and finish line, as a built track has.</summary>
    private static void AreasOf(Track track)
    {
        foreach (var area in track.checkpoints.Select(c => c.GameObject).Append(track.finishLine!.GameObject))
        {
            var box = area.AddComponent<BoxCollider2D>();
            box.Size = new Vec2(1f, 10f);
            box.IsTrigger = true;
        }
    }
}
