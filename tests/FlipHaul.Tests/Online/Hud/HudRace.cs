using Engine.Mathematics;
using FlipHaul.Content;
using FlipHaul.Online.Chat;
using FlipHaul.Online.Hud;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;

namespace FlipHaul.Tests.Online.Hud;

/// <summary>
/// A race over loopback with the real race HUD: a host and its clients, each with the HUD and
/// nickname templates and a chat, the fixture track, and one car per room player (or more for the host).
/// </summary>
internal sealed class HudRace : IDisposable
{
    public const int ThreeLaps = 0;
    public const int Practice = 1;

    public HudRace(string hostName, string[] clientNames, int gameMode = ThreeLaps, int extraHostCars = 0, bool spawnTrack = true)
    {
        Host = Rig.NewHostPeer(hostName, gameMode: gameMode);
        Clients = [.. clientNames.Select(name => Rig.JoinPeer(name))];
        foreach (var peer in Peers)
        {
            // The chat, not the recording views, is the one that hears chat messages here.
            peer.Engine.DestroyImmediate(peer.Views.GameObject);
            RaceHudTemplates.Install(ResourceManager.GetInstance(peer.Engine)!);
            peer.Engine.MakeCurrent();
            Chats.Add(ChatLayout.Create(peer.Engine));
        }

        TrackFixture.Register(Peers);
        var players = 1 + clientNames.Length;
        Rig.StepUntil(() => Peers.All(p => p.Roster.Players.Count == players && p.Roster.Players.All(r => r.Username.Length > 0)), "every name everywhere");
        if (spawnTrack)
        {
            Track = TrackFixture.Spawn(Host);
            Rig.StepUntil(() => Peers.All(p => Track.Current(p.Engine) is not null), "the track everywhere");
        }

        Host.Engine.MakeCurrent();
        foreach (var player in Host.Roster.Players.ToArray())
        {
            HostCars.Add(SpawnCar(player));
        }

        for (var i = 0; i < extraHostCars; i++)
        {
            HostCars.Add(SpawnCar(Host.Roster.Local!));
        }

        Rig.StepUntil(() => Peers.All(p => p.Cars.Cars.Count == HostCars.Count), "every car everywhere");
    }

    public OnlineRig Rig { get; } = new();

    public OnlinePeer Host { get; }

    public OnlinePeer[] Clients { get; }

    public OnlinePeer[] Peers => [Host, .. Clients];

    public Track? Track { get; }

    public List<CarEntity> HostCars { get; } = [];

    public List<NetworkInGameMessages> Chats { get; } = [];

    public NetworkInGameMessages ChatOf(OnlinePeer peer) => Chats[Array.IndexOf(Peers, peer)];

    public static CarEntity OwnCar(OnlinePeer peer) => peer.Cars.Cars.First(c => c.HasInputAuthority);

    public static GameUI HudOf(OnlinePeer peer) => OwnCar(peer).Hud!.GetComponent<GameUI>()!;

    public static NicknameUI NicknamesOf(OnlinePeer peer) => OwnCar(peer).Nicknames!.GetComponent<NicknameUI>()!;

    /// <summary>The host's copy of the car that <paramref name="peer"/> sees as <paramref name="car"/>.</summary>
    public CarEntity OnHost(CarEntity car) => HostCars.Single(c => c.Object!.Id == car.Object!.Id);

    /// <summary>Host: gives a car a finished race of <paramref name="ticks"/> ticks, then lets every machine see it.</summary>
    public void Finish(CarEntity hostCar, int startTick, int ticks)
    {
        Host.Engine.MakeCurrent();
        var laps = hostCar.LapController!;
        laps.StartRaceTick = startTick;
        laps.EndRaceTick = startTick + ticks;
        Rig.StepUntil(() => Peers.All(p => p.Cars.Cars.Single(c => c.Object!.Id == hostCar.Object!.Id).LapController!.EndRaceTick == startTick + ticks), "the finish everywhere");
    }

    public void Dispose() => Rig.Dispose();

    /// <summary>Off a track the plain car is spawned, as a test start without a track would.</summary>
    private CarEntity SpawnCar(RoomPlayer player)
    {
        var runner = Host.Launcher.Runner!;
        if (Track is not null)
        {
            return Track.SpawnPlayer(runner, player)!;
        }

        runner.Templates.TryGet(CarTemplate.Id, out var template);
        var car = runner.Spawn(template, Vec3.Zero, Quat.Identity, player.Object!.InputAuthority)!.GetComponent<CarEntity>()!;
        car.Controller!.RoomUser = player;
        return car;
    }
}
