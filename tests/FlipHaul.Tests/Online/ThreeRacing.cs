using FlipHaul.Online.Levels;
using FlipHaul.Online.Race;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Online;

/// <summary>A race of three machines over loopback on the first real track, from the lobby to the start.</summary>
internal static class ThreeRacing
{
    /// <summary>The rig's car with a body.</summary>
    public const int BodyCarKart = 2;

    /// <summary>Ann hosts, Bob and Cid join; all ready; the race on the first track has started.</summary>
    public static (OnlinePeer Host, OnlinePeer Bob, OnlinePeer Cid) Start(OnlineRig rig, int maxUsers = 4)
    {
        var host = rig.NewHostPeer("Ann", maxUsers: maxUsers, gameMode: 0);
        var bob = rig.JoinPeer("Bob", kartId: BodyCarKart);
        var cid = rig.JoinPeer("Cid", kartId: BodyCarKart);
        var peers = new[] { host, bob, cid };
        host.Engine.MakeCurrent();
        host.Roster.Local!.RPC_SetKartId(BodyCarKart);
        foreach (var peer in peers)
        {
            peer.Engine.Scenes.Register(6, "menu-test", (_, _) => { });
            TrackScene.Register(peer.Engine);
        }

        rig.StepUntil(() => peers.All(p => p.Roster.Players.Count == 3 && p.Roster.Players.All(r => r.KartId == BodyCarKart && r.Username.Length > 0)), "every player's name and car everywhere");
        // As the room does when the leader starts: the session is closed to newcomers.
        host.Launcher.SetSessionVisible();
        LevelManager.LoadTrack(host.Engine, 7);
        rig.StepUntil(() => peers.All(p => p.Cars.Cars.Count == 3 && Track.Current(p.Engine) is not null), "three cars on every machine");
        rig.StepUntil(() => peers.All(p => p.Cars.Cars.All(c => c.Controller!.CanDrive)), "the start on every machine", maxFrames: 1200);
        return (host, bob, cid);
    }
}
